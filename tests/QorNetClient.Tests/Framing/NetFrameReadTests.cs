namespace QorNetClient.Tests.Framing;

[Collection(StaticsCollection.Name)]
public sealed class NetFrameReadTests : IDisposable
{
    private readonly FakeBodySerializer mSerializer = new();
    private readonly RecordingFrameSink mSink = new();
    private readonly LogCapture mLog = new();

    public NetFrameReadTests() => NetMessageRegister.Instance.SetupSerializer(mSerializer);

    public void Dispose()
    {
        NetMessageRegister.Instance.ResetForTests();
        mLog.Dispose();
    }

    private int Read(byte[] bytes, int offset, int length, string headerError = NetFrame.HEADER_ERROR)
        => NetFrame.Read(bytes, offset, length, mSink, headerError);

    private static byte[] InBuffer(byte[] bytes, int offset, int size = 1024)
    {
        var buffer = new byte[size];
        bytes.CopyTo(buffer, offset);
        return buffer;
    }

    [Fact]
    public void One_complete_frame_is_taken()
    {
        // A request from a connection: source and sign bits set above the type.
        var buffer = InBuffer(Frames.Receive(0x0A001000, 77, 1, 2, 3, 4, 5), 100);

        Assert.Equal(17, Read(buffer, 100, 17));

        var msg = Assert.Single(mSink.Messages);
        Assert.Equal((0, 0x0A001000, 77), (msg.handle, msg.msgTagType, msg.session));
        Assert.Equal(new byte[] { 1, 2, 3, 4, 5 }, msg.data);
        Assert.Equal([0x1000], mSerializer.Types);
        Assert.Empty(mSink.Signals);
    }

    [Theory]
    [InlineData(0)]
    [InlineData(-5)]
    public void Nothing_presented_consumes_nothing(int length)
    {
        Assert.Equal(0, Read(new byte[16], 0, length));
        Assert.Empty(mSink.Messages);
    }

    [Fact]
    public void Eleven_byte_header_waits()
    {
        Assert.Equal(0, Read(InBuffer(Frames.Receive(5, 0), 0), 0, 11));
        Assert.Empty(mSink.Messages);
    }

    [Fact]
    public void Empty_body_yields_no_object_without_calling_the_serializer()
    {
        Assert.Equal(12, Read(InBuffer(Frames.Receive(0x2000, 0), 0), 0, 12));

        Assert.Null(Assert.Single(mSink.Messages).data);
        Assert.Equal(0, mSerializer.Calls);
    }

    public static TheoryData<int> FrameCounts => new() { 2, 3 };

    [Theory]
    [MemberData(nameof(FrameCounts))]
    public void Every_split_point_yields_the_same_frames(int count)
    {
        var frames = Enumerable.Range(0, count)
            .Select(i => Frames.Receive(1000 + i, i, Enumerable.Repeat((byte)(i + 1), i * 3).ToArray()))
            .ToArray();
        var stream = Frames.Concat(frames);
        var ends = frames.Select((f, i) => frames.Take(i + 1).Sum(x => x.Length)).ToArray();

        for (int split = 0; split <= stream.Length; split++)
        {
            var sink = new RecordingFrameSink();
            var buffer = InBuffer(stream, 0);

            int first = NetFrame.Read(buffer, 0, split, sink, NetFrame.HEADER_ERROR);
            Assert.Equal(ends.LastOrDefault(e => e <= split), first);

            // The native connection presents the unconsumed tail again, followed by the new bytes.
            int second = NetFrame.Read(buffer, first, stream.Length - first, sink, NetFrame.HEADER_ERROR);
            Assert.Equal(stream.Length - first, second);

            Assert.Equal(Enumerable.Range(1000, count), sink.Messages.Select(m => m.msgTagType));
            Assert.Equal(Enumerable.Range(0, count).Select(i => i * 3), sink.Messages.Select(m => ((byte[]?)m.data)?.Length ?? 0));
        }
    }

    [Theory]
    [InlineData(NetFrame.HEADER_ERROR)]
    [InlineData(NetFrame.QUIC_HEADER_ERROR)]
    public void Wrong_magic_abandons_the_rest(string headerError)
    {
        var bad = Frames.Receive(1000, 0);
        bad[0] = 0xF1;
        var buffer = InBuffer(Frames.Concat(Frames.Receive(1000, 0, 9), bad, Frames.Receive(1000, 0)), 0);

        Assert.Equal(-1, Read(buffer, 0, 13 + 12 + 12, headerError));

        Assert.Single(mSink.Messages);
        var line = Assert.Single(mLog.Info);
        Assert.Equal(headerError, line.Message);
        Assert.Empty(line.Args);
    }

    [Fact]
    public void The_texts_of_the_header_errors()
    {
        Assert.Equal("net error: header error!!!!!!!", NetFrame.HEADER_ERROR);
        Assert.Equal("quic header error!!!!!!!", NetFrame.QUIC_HEADER_ERROR);
    }

    [Fact]
    public void One_byte_waits_even_before_the_magic_is_known()
        => Assert.Equal(0, Read(new byte[] { 0x00 }, 0, 1));

    [Fact]
    public void Unreadable_body_logs_the_whole_tag_word()
    {
        var buffer = InBuffer(Frames.Concat(Frames.Receive(1000, 0), Frames.Receive(0x0A0003E9, 0, 1, 2)), 0);
        mSerializer.FailOnRead = true;

        Assert.Equal(-1, Read(buffer, 0, 26));

        Assert.Equal(1000, Assert.Single(mSink.Messages).msgTagType);
        var (exception, message, args) = Assert.Single(mLog.Exceptions);
        Assert.IsType<InvalidDataException>(exception);
        Assert.Equal("deserialize error, msgtype: {0}", message);
        Assert.Equal(new object?[] { 0x0A0003E9 }, args);
    }

    [Theory]
    [InlineData(1012, 0)]
    [InlineData(1013, -1)]
    [InlineData(65535, -1)]
    public void Frame_larger_than_the_buffer_is_refused_instead_of_waited_for(int bodyLength, int expected)
    {
        var header = Frames.Receive(1000, 0);
        BufferUtil.WriteUInt16(header, 2, bodyLength);
        var buffer = InBuffer(header, 0, 1024);

        Assert.Equal(expected, Read(buffer, 0, 12));

        Assert.Empty(mSink.Messages);
        Assert.Equal(expected == 0 ? 0 : 1, mLog.Errors.Count);
        if (expected != 0)
        {
            Assert.Contains("does not fit the receive buffer of 1024 bytes", mLog.Errors[0].Message);
        }
    }

    [Theory]
    [InlineData(-1, 10)]
    [InlineData(0, 1025)]
    [InlineData(1000, 25)]
    [InlineData(int.MaxValue, 10)]
    [InlineData(10, int.MaxValue)]
    public void Range_outside_the_buffer_is_refused(int offset, int length)
    {
        Assert.Equal(-1, Read(new byte[1024], offset, length));

        Assert.Empty(mSink.Messages);
        Assert.Contains("outside the receive buffer", Assert.Single(mLog.Errors).Message);
    }

    [Theory]
    [InlineData(61888, "H")]
    [InlineData(0x0200F1C0, "")]
    [InlineData(0x1000F1C0, "R")]
    [InlineData(0x10800002, "R")]
    [InlineData(0x12800002, "R")]
    [InlineData(0x08001000, "")]
    [InlineData(0x00001000, "")]
    public void Heartbeat_reply_and_replies_are_signalled(int tag, string signal)
    {
        Assert.Equal(12, Read(InBuffer(Frames.Receive(tag, 0), 0), 0, 12));

        Assert.Single(mSink.Messages);
        Assert.Equal(signal, string.Concat(mSink.Signals));
    }

    [Fact]
    public void Reading_a_bodyless_frame_allocates_only_its_message()
    {
        var buffer = InBuffer(Frames.Receive(61888, 0), 0);
        var sink = new CountingSink();
        NetFrame.Read(buffer, 0, 12, sink, NetFrame.HEADER_ERROR);

        // Kept in the sink, so the measured record cannot be allocated on the stack.
        long before = GC.GetAllocatedBytesForCurrentThread();
        sink.Last = new NetCore.NetMessage();
        long messageSize = GC.GetAllocatedBytesForCurrentThread() - before;

        before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < 100; i++)
        {
            NetFrame.Read(buffer, 0, 12, sink, NetFrame.HEADER_ERROR);
        }

        Assert.True(messageSize > 0);
        Assert.Equal(100 * messageSize, GC.GetAllocatedBytesForCurrentThread() - before);
        Assert.Equal(101, sink.Count);
    }

    private sealed class CountingSink : INetFrameSink
    {
        public int Count;
        public NetCore.NetMessage? Last;

        public void OnMessage(NetCore.NetMessage message)
        {
            Count++;
            Last = message;
        }

        public void OnHeartBeatReply()
        {
        }

        public void OnReply()
        {
        }
    }
}
