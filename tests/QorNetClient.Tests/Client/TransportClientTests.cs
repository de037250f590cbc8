/*
 * Checks the TCP, KCP and QUIC clients from construction to destruction by raising native events
 * and reading what comes back. The return value of an event is the client's verdict: the bytes
 * consumed for data, 100 for a timer step while the connection lives, 0 for connection events and
 * -1 to end the stream. Received messages show up only after a drain, and sent frames are read
 * from the fake library's record. A hand-moved clock drives the heartbeat, so its limits are
 * tested without waiting, and each test leaves the static registers reset.
 */
using System.Buffers.Binary;

namespace QorNetClient.Tests.Client;

/// <summary>
/// These tests swap process-wide state, and xUnit does not run tests of one collection in parallel
/// with each other.
/// </summary>
[Collection(StaticsCollection.Name)]
public sealed class TransportClientTests : IDisposable
{
    private const int HEARTBEAT_REPLY = 61888;
    /// <summary>
    /// The reply sign in a tag word, 0x10000000. With type 0x800002 it gives 0x10800002, the word
    /// NetCore.Tag builds for a service reply.
    /// </summary>
    private const int REPLY_BITS = 2 << 27;

    private readonly LogCapture mLog = new();
    private readonly FakeBodySerializer mSerializer = new();
    private FakeNativeClient? mFake;

    public TransportClientTests() => NetMessageRegister.Instance.SetupSerializer(mSerializer);

    public void Dispose()
    {
        mFake?.Dispose();
        NetMessageRegister.Instance.ResetForTests();
        mLog.Dispose();
    }

    /// <summary>
    /// Only the latest fake is kept for Dispose, so a test calls this once.
    /// </summary>
    private FakeNativeClient Make(string transport, NetConfig? cfg = null) => mFake = new FakeNativeClient(transport, cfg);

    /// <summary>
    /// Decodes an outgoing header of 16 bytes, little-endian: two magic bytes, a 16-bit body
    /// length, then handle, tag and session as 32-bit values. Received frames are shorter, with a
    /// 12-byte header that has no handle.
    /// </summary>
    private static (int Length, int Handle, int Tag, int Session) Header(byte[] frame) => (
        BinaryPrimitives.ReadUInt16LittleEndian(frame.AsSpan(2)),
        BinaryPrimitives.ReadInt32LittleEndian(frame.AsSpan(4)),
        BinaryPrimitives.ReadInt32LittleEndian(frame.AsSpan(8)),
        BinaryPrimitives.ReadInt32LittleEndian(frame.AsSpan(12)));

    /// <summary>
    /// All three cases share one config, yet the MTU of 900 and interval of 15 reach only the KCP
    /// create call; the others pass zeros. The 4096 is the size of the receive buffer.
    /// </summary>
    [Theory]
    [InlineData("tcp", "fake: create a tcp client, nativeHandle: 1", "create 1 4096 0 0")]
    [InlineData("kcp", "fake: create a kcp client, nativeHandle: 1", "create 1 4096 900 15")]
    [InlineData("quic", "fake: create a quic client, nativeHandle: 1", "create 1 4096 0 0")]
    public void Construction_makes_the_native_connection(string transport, string line, string create)
    {
        var fake = Make(transport, new NetConfig { name = "fake", kcpMTU = 900, kcpInterval = 15 });

        Assert.Contains(line, mLog.Info.Select(l => l.Message));
        Assert.Contains(create, fake.Native.Calls);
        Assert.False(fake.Client.IsConnected);
    }

    /// <summary>
    /// The KCP hello is a bare header to handle 203, whose tag 0x0200CAB0 is type 51888 with the
    /// connection source.
    /// </summary>
    [Theory]
    [InlineData("tcp", 0)]
    [InlineData("kcp", 1)]
    [InlineData("quic", 0)]
    public void The_connected_event_queues_one_event_and_kcp_says_hello(string transport, int hellos)
    {
        var fake = Make(transport);

        Assert.Equal(0, fake.Raise(TransportEvent.TE_CONNECTED));

        Assert.True(fake.Client.IsConnected);
        Assert.Equal((int)NetCore.NetMessageType.CONNECTED, Assert.Single(fake.Drain()).msgTagType);
        Assert.Equal(hellos, fake.Native.Sent.Count);
        if (hellos == 1)
        {
            var hello = fake.Native.Sent[0].Bytes;
            Assert.Equal(16, hello.Length);
            Assert.Equal((0, 203, 0x0200CAB0, 0), Header(hello));
        }

        // Alive from that moment: the first timer step neither complains nor pings.
        Assert.Equal(100, fake.Raise(TransportEvent.TE_TIMER));
        Assert.Empty(mLog.Errors);
    }

    [Theory]
    [InlineData("tcp")]
    [InlineData("kcp")]
    [InlineData("quic")]
    public void The_disconnected_event_clears_the_flag_and_queues_an_event(string transport)
    {
        var fake = Make(transport);
        fake.Raise(TransportEvent.TE_CONNECTED);

        Assert.Equal(0, fake.Raise(TransportEvent.TE_DISCONNECTED));

        Assert.False(fake.Client.IsConnected);
        Assert.Equal([1, 2], fake.Drain().Select(m => m.msgTagType));
    }

    /// <summary>
    /// The int overload casts without a check, so numbers the client does not act on can reach it
    /// too.
    /// </summary>
    [Theory]
    [InlineData(3)]
    [InlineData(4)]
    [InlineData(-1)]
    [InlineData(6)]
    public void Other_events_are_answered_with_zero_and_change_nothing(int e)
    {
        var fake = Make("tcp");

        Assert.Equal(0, fake.Raise(e));

        Assert.Empty(fake.Drain());
        Assert.False(fake.Client.IsConnected);
    }

    /// <summary>
    /// With a budget of 1, a single reply uses it up and the next timer step ends the connection,
    /// although no time has passed. The connected event is cleared first so that the reply is the
    /// only message left.
    /// </summary>
    [Fact]
    public void A_HeartBeat_reply_is_queued_and_spends_the_pure_budget()
    {
        var fake = Make("tcp", new NetConfig { name = "fake", pureHeartBeatMaxCount = 1 });
        fake.Raise(TransportEvent.TE_CONNECTED);
        fake.Drain().Clear();

        Assert.Equal(12, fake.Deliver(Frames.Receive(HEARTBEAT_REPLY, 0)));

        Assert.Equal(HEARTBEAT_REPLY, Assert.Single(fake.Drain()).msgTagType);
        Assert.Equal(-1, fake.Raise(TransportEvent.TE_TIMER));
        Assert.Contains("fake:pure heartbeat exceeded max count", mLog.Info.Select(l => l.Message));
    }

    /// <summary>
    /// The default timeout is 12 seconds. The frame arrives at 11 and the timer runs at 12.5: a
    /// reply leaves 1.5 seconds of silence and the connection lives, any other tag leaves 12.5 and
    /// it ends. The last case has the heartbeat type but also source bits, and does not count as a
    /// reply.
    /// </summary>
    [Theory]
    [InlineData(0x800002 | REPLY_BITS, true)]
    [InlineData(5000, false)]
    [InlineData(0x0200F1C0, false)]
    public void Only_replies_refresh_the_HeartBeat(int tag, bool refreshes)
    {
        var fake = Make("tcp");
        fake.Raise(TransportEvent.TE_CONNECTED);

        fake.Clock.Advance(TimeSpan.FromSeconds(11));
        // The 12-byte header plus 6 body bytes.
        Assert.Equal(18, fake.Deliver(Frames.Receive(tag, 3, 1, 2, 3, 4, 5, 6)));
        fake.Clock.Advance(TimeSpan.FromSeconds(1.5));

        Assert.Equal(refreshes ? 100 : -1, fake.Raise(TransportEvent.TE_TIMER));
        var message = fake.Drain()[^1];
        Assert.Equal((tag, 3, 0), (message.msgTagType, message.session, message.handle));
        Assert.Equal(new byte[] { 1, 2, 3, 4, 5, 6 }, message.data);
    }

    /// <summary>
    /// After 1.1 idle seconds, past the default of 1, the timer step sends a ping. Sending does not
    /// count as a sign of life: at 12.1 seconds without a reply the timeout of 12 is exceeded.
    /// </summary>
    [Fact]
    public void A_silent_server_is_declared_dead_after_its_ping()
    {
        var fake = Make("tcp");
        fake.Raise(TransportEvent.TE_CONNECTED);

        fake.Clock.Advance(TimeSpan.FromSeconds(1.1));
        Assert.Equal(100, fake.Raise(TransportEvent.TE_TIMER));
        var ping = Assert.Single(fake.Native.Sent).Bytes;
        Assert.Equal((0, 203, 0x0200F1C0, 0), Header(ping));

        fake.Clock.Advance(TimeSpan.FromSeconds(11));
        Assert.Equal(-1, fake.Raise(TransportEvent.TE_TIMER));
    }

    [Theory]
    [InlineData("tcp", "net error: header error!!!!!!!")]
    [InlineData("kcp", "net error: header error!!!!!!!")]
    [InlineData("quic", "quic header error!!!!!!!")]
    public void Wrong_magic_ends_the_stream(string transport, string line)
    {
        var fake = Make(transport);
        var bytes = Frames.Concat(Frames.Receive(5000, 0), Frames.Receive(5001, 0));
        // The first frame has no body and takes 12 bytes, so index 12 is the first magic byte of
        // the second frame. The good frame before it must still be delivered.
        bytes[12] = 0xF1;

        Assert.Equal(-1, fake.Deliver(bytes));

        Assert.Equal(line, mLog.Info[^1].Message);
        Assert.Equal(5000, Assert.Single(fake.Drain()).msgTagType);
    }

    /// <summary>
    /// The bound is checked against messages not yet drained. Three waiting messages still equal
    /// the limit of 3 and pass; the fourth exceeds it and ends the stream, but it is queued and
    /// delivered with the others.
    /// </summary>
    [Theory]
    [InlineData("tcp")]
    [InlineData("kcp")]
    [InlineData("quic")]
    public void A_queue_past_its_bound_ends_the_stream(string transport)
    {
        var fake = Make(transport, new NetConfig { name = "fake", maxQueuedMessages = 3 });
        var two = Frames.Concat(Frames.Receive(5000, 0), Frames.Receive(5001, 0));

        Assert.Equal(24, fake.Deliver(two));
        Assert.Equal(12, fake.Deliver(Frames.Receive(5002, 0)));
        Assert.Empty(mLog.Errors);

        Assert.Equal(-1, fake.Deliver(Frames.Receive(5003, 0)));
        Assert.Equal("fake: 4 messages wait for Update, more than maxQueuedMessages 3, connection ends", Assert.Single(mLog.Errors).Message);
        Assert.Equal([5000, 5001, 5002, 5003], fake.Drain().Select(m => m.msgTagType));
    }

    /// <summary>
    /// No connected event is raised here: Send hands the frame to the library regardless of
    /// IsConnected.
    /// </summary>
    [Fact]
    public void Send_frames_the_message_for_the_native_connection()
    {
        var fake = Make("tcp");

        fake.Client.Send(300, 0x02001234, 77, new byte[] { 9, 8, 7 });

        var frame = Assert.Single(fake.Native.Sent);
        Assert.Equal(1, frame.NativeHandle);
        Assert.Equal((3, 300, 0x02001234, 77), Header(frame.Bytes));
        Assert.Equal(new byte[] { 0xF0, 0xF0, 9, 8, 7 }, frame.Bytes[..2].Concat(frame.Bytes[16..]));
    }

    [Fact]
    public void Destroy_drops_later_sends_and_messages()
    {
        var fake = Make("tcp");
        fake.Raise(TransportEvent.TE_CONNECTED);
        // Destroy sets MessageQueue to null, so the queue is fetched beforehand to show that a
        // late push into it delivers nothing.
        var queue = fake.Client.MessageQueue!;

        fake.Client.Destroy();
        fake.Client.Send(300, 1, 0, new byte[] { 1 });
        queue.Push(new NetCore.NetMessage { _msgTagType = 5000 });
        fake.Client.Update();
        queue.Update();

        Assert.Empty(fake.Native.Sent);
        Assert.Single(fake.Native.Calls, c => c == "destroy 1");
        Assert.False(fake.Client.IsConnected);
        Assert.Null(fake.Client.MessageQueue);
        Assert.Empty(fake.Delivered);
        // The old listener handle now answers -2, which differs from the -1 of a live client that
        // ends its stream.
        Assert.Equal(-2, fake.Raise(TransportEvent.TE_TIMER));
        // The one serializer call comes from the dropped send, whose body is still encoded.
        Assert.Equal(1, mSerializer.Calls);
    }

    /// <summary>
    /// Races Destroy against a thread that raises timer and data events. With an idle limit of 0, a
    /// ping becomes due as the clock advances, so sends are likely under way when Destroy arrives.
    /// The loop advances the clock by only 20 seconds of the 1000 allowed and queues at most 20,000
    /// replies of the default 100,000, so neither limit can end the stream. The send count taken at
    /// the native destroy must then never grow.
    /// </summary>
    [Theory]
    [InlineData("tcp")]
    [InlineData("kcp")]
    [InlineData("quic")]
    public void Destroy_while_the_event_thread_delivers_and_pings_fails_nothing(string transport)
    {
        var fake = Make(transport, new NetConfig { name = "fake", heartBeatWhenIdle = 0, heartBeatTimeOut = 1000 });
        fake.Raise(TransportEvent.TE_CONNECTED);
        // Stays -1 if the native destroy is never called, which the later check for zero or more
        // would catch.
        int sentAtDestroy = -1;
        fake.Native.OnDestroy = _ => sentAtDestroy = fake.Native.Sent.Count;
        var reply = Frames.Receive(HEARTBEAT_REPLY, 0);
        var failures = new List<Exception>();
        using var started = new ManualResetEventSlim();

        var eventThread = new Thread(() =>
        {
            try
            {
                started.Set();
                for (int i = 0; i < 20_000; i++)
                {
                    fake.Clock.Advance(TimeSpan.FromSeconds(0.001));
                    fake.Raise(TransportEvent.TE_TIMER);
                    fake.Raise(TransportEvent.TE_DATA, 0, reply.Length);
                }
            }
            catch (Exception e)
            {
                failures.Add(e);
            }
        });
        reply.CopyTo(fake.ReceiveBuffer, 0);
        eventThread.Start();
        started.Wait(TimeSpan.FromSeconds(10));
        Thread.Sleep(5);

        fake.Client.Destroy();
        int sentAfterDestroy = fake.Native.Sent.Count;
        Assert.True(eventThread.Join(TimeSpan.FromSeconds(30)));

        // The list needs no lock, because it is read only after the thread has been joined.
        Assert.Empty(failures);
        Assert.True(sentAtDestroy >= 0);
        Assert.Equal(sentAtDestroy, sentAfterDestroy);
        Assert.Equal(sentAtDestroy, fake.Native.Sent.Count);
    }

    /// <summary>
    /// Measures bytes allocated on this thread during data events only; draining happens outside
    /// the measured spans. 300 bodyless frames of 12 bytes make 3600 bytes, which fits the
    /// 4096-byte buffer.
    /// </summary>
    [Theory]
    [InlineData("tcp")]
    [InlineData("kcp")]
    [InlineData("quic")]
    public void A_data_event_allocates_its_messages_and_nothing_more_per_frame(string transport)
    {
        const int framesPerEvent = 300;
        const int events = 20;
        NetMessageRegister.Instance.ResetForTests();
        NetMessageRegister.Instance.SetupSerializer(new NoBodies());
        var fake = Make(transport);
        fake.Raise(TransportEvent.TE_CONNECTED);
        var frames = Enumerable.Range(0, framesPerEvent).SelectMany(i => Frames.Receive(1000 + i, 0)).ToArray();
        frames.CopyTo(fake.ReceiveBuffer, 0);
        // The client's own event handler, as the library calls it: the fake library's call path is not measured.
        int DataEvent() => fake.Client.MyDataListener((int)TransportEvent.TE_DATA, 0, frames.Length);
        // Until the reused batches have grown to a data event's size.
        for (int i = 0; i < 3; i++)
        {
            DataEvent();
            fake.Drain();
        }

        fake.Delivered.Capacity = events * framesPerEvent * 2;
        long before = GC.GetAllocatedBytesForCurrentThread();
        // One message is allocated to learn its size, so the bounds below follow any change to the
        // class.
        _ = new NetCore.NetMessage();
        long messageSize = GC.GetAllocatedBytesForCurrentThread() - before;

        long allocated = 0;
        var consumed = new int[events];
        for (int i = 0; i < events; i++)
        {
            before = GC.GetAllocatedBytesForCurrentThread();
            consumed[i] = DataEvent();
            allocated += GC.GetAllocatedBytesForCurrentThread() - before;
            fake.Drain();
        }

        Assert.All(consumed, c => Assert.Equal(frames.Length, c));
        // Twenty measured and three warm-up events of 300 messages, plus the connected event:
        // 6901.
        Assert.Equal((events + 3) * framesPerEvent + 1, fake.Delivered.Count);
        // The messages go to the main thread in reused batches: no list, queue node or copy per frame.
        Assert.InRange(allocated, events * framesPerEvent * messageSize, events * framesPerEvent * messageSize + 1024);
    }

    /// <summary>
    /// Yields no body objects, so decoding adds nothing to the measured allocation.
    /// </summary>
    private sealed class NoBodies : INetMessageSerializer
    {
        public ArraySegment<byte> Serialize(int msgType, object data) => default;

        public int Serialize(ref byte[] buffer, int offset, int msgType, object data) => 0;

        public object? Deserialize(int msgType, ArraySegment<byte> segment) => null;
    }

    /// <summary>
    /// Update writes the gathered frames as one block. A plain Send first writes out what is still
    /// gathered, then its own frame, which keeps the order of the calls: 7003 goes before 7004, in
    /// separate writes.
    /// </summary>
    [Fact]
    public void Gathered_messages_go_to_the_library_at_update_in_one_write_and_before_any_later_send()
    {
        var fake = Make("tcp");
        fake.Raise(TransportEvent.TE_CONNECTED);
        fake.Native.Sent.Clear();

        fake.Client.SendGathered(400, 7001, 1, new byte[] { 1 });
        fake.Client.SendGathered(400, 7002, 2, new byte[] { 2, 2 });
        Assert.Empty(fake.Native.Sent);
        fake.Client.Update();
        fake.Client.SendGathered(400, 7003, 3, new byte[] { 3 });
        fake.Client.Send(400, 7004, 4, new byte[] { 4 });
        fake.Client.Update();

        Assert.Equal([[7001, 7002], [7003], [7004]], fake.Native.Sent.Select(s => Tags(s.Bytes)));
    }

    /// <summary>
    /// Each frame is 16,384 bytes with its header, so the fourth reaches exactly 65,536 and
    /// triggers the write, leaving 7004 gathered. The longest body, 65,535 bytes, is then added
    /// behind it and both leave together as 81,935 bytes, so the gathering must have room beyond
    /// its threshold.
    /// </summary>
    [Fact]
    public void A_gathering_goes_at_once_when_it_reaches64_ki_b_also_with_the_longest_frame_behind_it()
    {
        var fake = Make("tcp");
        fake.Raise(TransportEvent.TE_CONNECTED);
        fake.Native.Sent.Clear();
        var body = new byte[16 * 1024 - 16];

        for (int i = 0; i < 5; i++)
        {
            fake.Client.SendGathered(400, 7000 + i, 0, body);
        }

        Assert.Equal([[7000, 7001, 7002, 7003]], fake.Native.Sent.Select(s => Tags(s.Bytes)));
        fake.Client.SendGathered(400, 7100, 0, new byte[ushort.MaxValue]);
        fake.Client.SendGathered(400, 7101, 0, body);
        fake.Client.Destroy();

        // What was gathered goes to the library before the connection is destroyed; nothing after.
        fake.Client.SendGathered(400, 7200, 0, body);
        fake.Client.Update();
        Assert.Equal([[7000, 7001, 7002, 7003], [7004, 7100], [7101]], fake.Native.Sent.Select(s => Tags(s.Bytes)));
    }

    /// <summary>
    /// Walks the frames of one write by stepping over 16 header bytes plus the body length of each.
    /// The mask drops source and sign, leaving the 24-bit type.
    /// </summary>
    private static int[] Tags(byte[] bytes)
    {
        var tags = new List<int>();
        for (int at = 0; at < bytes.Length; at += 16 + BinaryPrimitives.ReadUInt16LittleEndian(bytes.AsSpan(at + 2)))
        {
            tags.Add(BinaryPrimitives.ReadInt32LittleEndian(bytes.AsSpan(at + 8)) & NetCore.MSG_TYPE_MASK);
        }

        return [.. tags];
    }
}
