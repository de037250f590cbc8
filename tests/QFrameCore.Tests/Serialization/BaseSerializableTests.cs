/*
 * Round-trips messages through BaseSerializable, the MessagePack formatter that hands a message to
 * the installed root, and checks its bytes against those MPSerializer writes for the same message.
 * The array form of the formatter is called directly, while nested messages reach it through the
 * resolver in MPSerializer.Options. The serializer state is static, so the class joins
 * StaticsCollection and does not run in parallel with the other tests of that collection.
 */
using System.Buffers;
using MessagePack;
using MessagePack.Formatters;
using MessagePack.Resolvers;

namespace QFrameCore.Tests.Serialization;

[Collection(StaticsCollection.Name)]
public class BaseSerializableTests : InstalledSerializer
{
    public BaseSerializableTests()
    {
    }

    /// <summary>
    /// xUnit also runs inherited tests, so a derived class that passes another root here repeats
    /// the whole set against it.
    /// </summary>
    protected BaseSerializableTests(IRootSerializer root)
        : base(root)
    {
    }

    [Fact]
    public void Nested_message_is_written_in_the_roots_form()
    {
        var inner = new ChatMessage(1, "x");
        byte[] alone = MPSerializer.SerializeUnsafe(inner).ToArray();

        byte[] envelope = MPSerializer.SerializeUnsafe(new Envelope("n", inner)).ToArray();

        // The nested message is the last thing an envelope writes, so its standalone bytes must be
        // the envelope's tail; hex strings turn that into a plain suffix check.
        Assert.EndsWith(Convert.ToHexString(alone), Convert.ToHexString(envelope));
    }

    [Fact]
    public void Array_form_reads_through_the_root()
    {
        // Only two bytes remain after offset 2, while 300 alone takes three in MessagePack, so
        // Serialize has to replace the array through the ref.
        var bytes = new byte[4];
        var formatter = new BaseSerializable<Ping>();

        int count = formatter.Serialize(ref bytes, 2, new Ping(300), MPSerializer.Options!.Resolver);

        Assert.Equal(new Ping(300), formatter.Deserialize(bytes, 2, MPSerializer.Options.Resolver, out int readSize));
        Assert.Equal(count, readSize);
    }

    [Fact]
    public void Resolver_of_the_caller_is_the_one_used()
    {
        var reversing = CompositeResolver.Create([new ReversedPayloads()], [MPSerializer.Options!.Resolver]);
        var formatter = new BaseSerializable<ChatMessage>();
        var bytes = new byte[64];

        int count = formatter.Serialize(ref bytes, 0, new ChatMessage(1, "x", [1, 2, 3]), reversing);

        // Reading with the installed resolver exposes the wire order 3, 2, 1; reading with the
        // reversing resolver below undoes it.
        Assert.Equal(new byte[] { 3, 2, 1 }, Assert.IsType<ChatMessage>(MPSerializer.Deserialize(new ArraySegment<byte>(bytes, 0, count))).Payload);
        Assert.Equal(new byte[] { 1, 2, 3 }, formatter.Deserialize(bytes, 0, reversing, out _).Payload);
    }

    [Fact]
    public void Message_of_another_type_is_an_invalid_cast()
    {
        var bytes = MPSerializer.SerializeUnsafe(new ChatMessage(1, "not a ping")).ToArray();

        Assert.Throws<InvalidCastException>(() => new BaseSerializable<Ping>().Deserialize(bytes, 0, MPSerializer.Options!.Resolver, out _));
    }

    [Fact]
    public void Struct_messages_nest_in_the_roots_form_too()
    {
        var options = MPSerializer.Options!;
        var formatter = new BaseSerializable<Coord>();

        byte[] bytes = MessagePackSerializer.Serialize(new Coord(3, -4), options);

        Assert.Equal(MPSerializer.SerializeUnsafe(new Coord(3, -4)).ToArray(), bytes);
        Assert.Equal(new Coord(3, -4), MessagePackSerializer.Deserialize<Coord>(bytes, options));
        // 0xC0 is MessagePack nil. A struct has no null to return, and the formatter must report
        // that instead of yielding a default Coord.
        Assert.Throws<InvalidCastException>(() => formatter.Deserialize([0xC0], 0, options.Resolver, out _));
    }

    [Fact]
    public void Nesting_within_the_untrusted_depth_is_read()
    {
        var chain = Assert.IsType<Chain>(MPSerializer.Deserialize(new ArraySegment<byte>(Chain.Wire(400))));

        int depth = 0;
        for (var link = chain; link != null; link = link.Next)
        {
            depth++;
        }

        Assert.Equal(400, depth);

        // Siblings step in and out again: a wide message is only as deep as its deepest branch.
        var wide = new Batch(Enumerable.Range(0, 2 * MessagePackSecurity.UntrustedData.MaximumObjectGraphDepth).Select(i => new Ping(i)).ToArray());
        var read = Assert.IsType<Batch>(MPSerializer.Deserialize(MPSerializer.SerializeUnsafe(wide)));
        Assert.Equal(wide.Items, read.Items);
    }

    [Fact]
    public void Nesting_beyond_the_untrusted_depth_is_refused()
    {
        var error = Assert.ThrowsAny<Exception>(() => MPSerializer.Deserialize(new ArraySegment<byte>(Chain.Wire(5000))));

        // ThrowsAny accepts a wrapped error, and ToString includes the text of inner exceptions,
        // so the depth message is found at either level.
        Assert.Contains("depth", error.ToString());
        // Guards the premise: should the library's limit ever reach 5000, this chain would no
        // longer exceed it.
        Assert.True(MessagePackSecurity.UntrustedData.MaximumObjectGraphDepth < 5000);
    }

    private sealed class ReversedPayloads : IMessagePackFormatter<byte[]?>
    {
        /// <summary>
        /// The static call builds a new sequence and leaves the caller's array untouched; null is
        /// written as nil.
        /// </summary>
        public void Serialize(ref MessagePackWriter writer, byte[]? value, MessagePackSerializerOptions options)
            => writer.Write(value == null ? null : Enumerable.Reverse(value).ToArray());

        public byte[]? Deserialize(ref MessagePackReader reader, MessagePackSerializerOptions options)
            => reader.ReadBytes() is { } bytes ? Enumerable.Reverse(bytes.ToArray()).ToArray() : null;
    }
}
