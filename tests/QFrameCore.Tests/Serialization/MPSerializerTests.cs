/*
 * Pins down the contract of the static MPSerializer: which buffer a result lives in, how reads are
 * bounded, and when a root may be installed. SerializeUnsafe returns a view of a buffer owned by
 * the calling thread, valid until that thread serializes again, so tests that need the bytes later
 * copy them with ToArray. Setup must come before the first serialization, and ResetForTests
 * returns to the state before setup. The root and options are shared by the whole process, hence
 * the common test collection.
 */
using MessagePack;

namespace QFrameCore.Tests.Serialization;

[Collection(StaticsCollection.Name)]
public class MPSerializerTests : InstalledSerializer
{
    public MPSerializerTests()
    {
    }

    protected MPSerializerTests(IRootSerializer root)
        : base(root)
    {
    }

    /// <summary>
    /// Covers a negative number, multi-byte text, a payload, null fields, a message inside another
    /// and a chain of three links.
    /// </summary>
    public static TheoryData<IQSerializable> Messages => new()
    {
        new Ping(-7),
        new ChatMessage(3, "héllo 你好", [1, 2, 3]),
        new ChatMessage(0, null),
        new Envelope("note", new ChatMessage(9, "inner")),
        new Envelope(null, null),
        new Chain { Next = new Chain { Next = new Chain() } },
    };

    [Theory]
    [MemberData(nameof(Messages))]
    public void Messages_come_back_with_their_read_size(IQSerializable message)
    {
        var segment = MPSerializer.SerializeUnsafe(message);

        var read = MPSerializer.Deserialize(segment, out int readSize);

        // The read must consume exactly what was written, with nothing left over.
        Assert.Equal(segment.Count, readSize);
        // A payload comes back as a different array instance, so chat messages are compared
        // through SameAs instead of Equals.
        if (message is ChatMessage chat)
        {
            Assert.True(chat.SameAs(read as ChatMessage));
        }
        else
        {
            Assert.Equal(message, read);
        }
    }

    [Fact]
    public void Next_serialization_on_the_thread_replaces_the_bytes()
    {
        var first = MPSerializer.SerializeUnsafe(new Ping(1));
        // The copy has to be taken before the next call, because first itself is only a view of
        // the thread buffer.
        byte[] firstBytes = first.ToArray();

        var second = MPSerializer.SerializeUnsafe(new ChatMessage(2, "two"));

        Assert.Same(first.Array, second.Array);
        Assert.Equal(MPSerializer.InternalMemoryPool.PREFER_BUF_SIZE, second.Array!.Length);
        Assert.NotEqual(firstBytes, first.ToArray());
        // Both segments view the same start of the buffer, so first now shows the leading bytes of
        // the second message, cut to the first one's length.
        Assert.Equal(second.ToArray()[..first.Count], first.ToArray());
    }

    [Fact]
    public void Root_that_writes_nothing_gives_empty()
    {
        var segment = MPSerializer.SerializeUnsafe(new SilentMessage());

        Assert.Equal(0, segment.Count);
        // With no bytes written, the result is the shared Empty array and not a zero-length view
        // of the thread buffer.
        Assert.Same(MPSerializer.Empty.Array, segment.Array);
    }

    [Fact]
    public void Large_message_uses_a_replacement_once_and_the_thread_buffer_stays()
    {
        var threadBuffer = MPSerializer.SerializeUnsafe(new Ping(0)).Array;
        // The cast wraps at 256, so the payload repeats 0 to 255. At 70000 bytes it does not fit
        // the thread buffer.
        var big = new ChatMessage(1, "big", Enumerable.Range(0, 70000).Select(i => (byte)i).ToArray());

        var segment = MPSerializer.SerializeUnsafe(big);

        Assert.NotSame(threadBuffer, segment.Array);
        Assert.True(segment.Count > 70000);
        Assert.True(big.SameAs(MPSerializer.Deserialize(segment) as ChatMessage));
        // The larger array served one call only; a small message afterwards lands in the same
        // thread buffer as before.
        Assert.Same(threadBuffer, MPSerializer.SerializeUnsafe(new Ping(1)).Array);
    }

    [Fact]
    public void Each_thread_has_its_own_buffer()
    {
        var mine = MPSerializer.SerializeUnsafe(new Ping(1)).Array;
        byte[]? other = null;
        var thread = new Thread(() => other = MPSerializer.SerializeUnsafe(new Ping(2)).Array);
        thread.Start();
        // Join also makes the other thread's write to the captured variable visible here.
        Assert.True(thread.Join(TimeSpan.FromSeconds(10)));

        Assert.NotNull(other);
        Assert.NotSame(mine, other);
    }

    [Fact]
    public void Serialize_at_an_offset_keeps_the_prefix_also_when_the_array_grows()
    {
        // Holds 100 to 119. Writing at offset 16 leaves four bytes, far too few for a text of 100
        // characters, so the array must be replaced and the first 16 bytes carried over.
        var buffer = Enumerable.Range(0, 20).Select(i => (byte)(i + 100)).ToArray();
        var original = buffer;
        var message = new ChatMessage(5, new string('x', 100));

        int count = MPSerializer.Serialize(ref buffer, 16, message);

        Assert.NotSame(original, buffer);
        // The new array must hold prefix and message, yet growth stays bounded: 4096 is the
        // largest length accepted, inclusive.
        Assert.InRange(buffer.Length, 16 + count, 4096);
        Assert.Equal(original[..16], buffer[..16]);
        Assert.Equal(message, MPSerializer.Deserialize(new ArraySegment<byte>(buffer, 16, count)));
    }

    public static TheoryData<IQSerializable> CutShort => new()
    {
        new ChatMessage(1, "a text that runs on"),
        new Envelope("n", new ChatMessage(1, "a nested text that runs on", [1, 2, 3])),
    };

    [Theory]
    [MemberData(nameof(CutShort))]
    public void Reads_stop_at_the_end_of_the_segment(IQSerializable message)
    {
        var bytes = MPSerializer.SerializeUnsafe(message).ToArray();

        // Tries each cut from one byte up to one byte short of the full message; an empty segment
        // is not covered.
        for (int count = 1; count < bytes.Length; count++)
        {
            // What follows the segment (the next frame) is unreadable: a read that strays into it fails otherwise.
            var array = bytes[..count].Concat(Enumerable.Repeat(MessagePackCode.NeverUsed, bytes.Length)).ToArray();
            var segment = new ArraySegment<byte>(array, 0, count);
            Assert.Throws<EndOfStreamException>(() => MPSerializer.Deserialize(segment));
        }
    }

    [Fact]
    public void Use_before_setup_fails()
    {
        // Drops the root installed by the base class, so the three entry points below meet an
        // unconfigured serializer.
        MPSerializer.ResetForTests();
        var buffer = new byte[16];

        Assert.Null(MPSerializer.Root);
        Assert.Throws<InvalidOperationException>(() => MPSerializer.SerializeUnsafe(new Ping(1)));
        Assert.Throws<InvalidOperationException>(() => MPSerializer.Serialize(ref buffer, 0, new Ping(1)));
        Assert.Throws<InvalidOperationException>(() => MPSerializer.Deserialize(new ArraySegment<byte>(buffer)));
    }

    [Fact]
    public void Setup_twice_before_use_takes_the_later_root()
    {
        var later = new TestRootSerializer();
        // Replacing the root is allowed here because nothing has been serialized since the base
        // class installed the first one.
        MPSerializer.Setup(later);

        Assert.Same(later, MPSerializer.Root);
        Assert.Equal(new Ping(4), MPSerializer.Deserialize(MPSerializer.SerializeUnsafe(new Ping(4))));
    }

    [Fact]
    public void Setup_after_the_first_serialization_fails()
    {
        var root = MPSerializer.Root;
        MPSerializer.SerializeUnsafe(new Ping(1));

        // Constructing a NetMessageSerializer installs its root, which is refused once a message
        // has been serialized; the root in place must survive the failed attempt.
        var error = Assert.Throws<InvalidOperationException>(() => new NetMessageSerializer(new TestRootSerializer()));

        Assert.Contains("after the first serialization", error.Message);
        Assert.Same(root, MPSerializer.Root);
    }

    [Fact]
    public void Setup_makes_the_composite_the_default_resolver()
    {
        // DefaultOptions is process-wide, so code that calls MessagePackSerializer without options
        // also gets message formatters from here, with ordinary types such as int still resolved.
        var resolver = MessagePackSerializer.DefaultOptions.Resolver;

        Assert.IsType<BaseSerializable<Ping>>(resolver.GetFormatter<Ping>());
        Assert.NotNull(resolver.GetFormatter<int>());
        Assert.Same(resolver, MPSerializer.Options!.Resolver);
        Assert.Equal(MessagePackSecurity.UntrustedData.MaximumObjectGraphDepth, MPSerializer.Options.Security.MaximumObjectGraphDepth);
        Assert.True(MPSerializer.Options.Security.HashCollisionResistant);
    }

    [Fact]
    public void Threads_serialize_and_deserialize_at_the_same_time()
    {
        var failures = new System.Collections.Concurrent.ConcurrentQueue<string>();
        var threads = Enumerable.Range(0, 4).Select(t => new Thread(() =>
        {
            for (int i = 0; i < 2000; i++)
            {
                // The letter differs per thread (a to d) and the length runs from 0 to 49, so
                // bytes leaking between threads would change the content and show up as a
                // mismatch.
                var message = new Envelope($"t{t}", new ChatMessage(i, new string((char)('a' + t), i % 50)));
                try
                {
                    var read = MPSerializer.Deserialize(MPSerializer.SerializeUnsafe(message));
                    if (!message.Equals(read))
                    {
                        failures.Enqueue($"{t}/{i}");
                    }
                }
                catch (Exception e)
                {
                    // On a thread of its own, an escaping exception would end the whole test run.
                    failures.Enqueue($"{t}/{i}: {e.GetType().Name}");
                }
            }
        })).ToList();

        threads.ForEach(t => t.Start());

        Assert.All(threads, t => Assert.True(t.Join(TimeSpan.FromSeconds(30))));
        Assert.Empty(failures);
    }
}
