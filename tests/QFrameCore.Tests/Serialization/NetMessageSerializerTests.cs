/*
 * Exercises NetMessageSerializer as the body serializer of the network layer, first on its own and
 * then through NetFrame. The body alone determines the message, whatever message type is passed,
 * and a read may end before the body does but not after it. The frame tests write messages with
 * NetFrame.Write, bring the bytes into the layout NetFrame.Read takes, and collect the results in
 * a sink.
 */
using MessagePack;
using QorNetClient;

namespace QFrameCore.Tests.Serialization;

[Collection(StaticsCollection.Name)]
public class NetMessageSerializerTests : InstalledSerializer
{
    public NetMessageSerializerTests()
    {
    }

    protected NetMessageSerializerTests(IRootSerializer root)
        : base(root)
    {
    }

    [Fact]
    public void Object_that_is_not_a_message_is_an_invalid_cast()
    {
        var buffer = new byte[64];

        Assert.Throws<InvalidCastException>(() => Serializer.Serialize(1000, "text"));
        Assert.Throws<InvalidCastException>(() => Serializer.Serialize(ref buffer, 16, 1000, new object()));
    }

    [Fact]
    public void Body_names_its_message_whatever_the_type()
    {
        var segment = Serializer.Serialize(1000, new Ping(5));

        // 4242 differs from the type used for writing, yet the Ping is found, since the type does
        // not select what is read.
        Assert.Equal(new Ping(5), Serializer.Deserialize(4242, segment));
    }

    [Fact]
    public void Segment_form_uses_the_thread_buffer()
    {
        var first = Serializer.Serialize(1000, new Ping(5));
        var second = Serializer.Serialize(1000, new Ping(6));

        Assert.Same(first.Array, second.Array);
        Assert.Equal(0, second.Offset);
    }

    [Fact]
    public void A_padded_body_yields_its_message()
    {
        // The extra byte follows a complete message, so the read ends before it and the remainder
        // is ignored.
        var bytes = Serializer.Serialize(1000, new Ping(5)).ToArray().Append((byte)0xC0).ToArray();

        Assert.Equal(new Ping(5), Serializer.Deserialize(1000, new ArraySegment<byte>(bytes)));
    }

    [Theory]
    [InlineData(0, true)]
    [InlineData(3, true)]
    [InlineData(4, true)]
    [InlineData(5, false)]
    [InlineData(-1, false)]
    public void A_read_size_up_to_the_body_is_taken_and_only_an_overrun_or_a_failure_is_an_error(int readSize, bool taken)
    {
        // The base class has already installed a root; the reset clears it so the serializer below
        // starts with its own.
        MPSerializer.ResetForTests();
        var serializer = new NetMessageSerializer(new ReadSizeRoot(readSize));
        // The body is the four bytes at index 1, with one spare byte on each side. A read size of
        // 5 therefore still fits the array but overruns the body, which is what must be caught.
        var body = new ArraySegment<byte>([0, 1, 2, 3, 4, 5], 1, 4);

        if (taken)
        {
            Assert.Equal(new Ping(7), serializer.Deserialize(1000, body));
        }
        else
        {
            var error = Assert.Throws<MessagePackSerializationException>(() => serializer.Deserialize(1000, body));
            Assert.Equal($"body of 4 bytes read as {readSize} bytes, msgtype: 1000", error.Message);
        }
    }

    [Fact]
    public void Frames_sent_and_read_over_the_wire_keep_their_messages()
    {
        var messages = new IQSerializable[] { new Ping(1), new Envelope("e", new ChatMessage(2, "c")), new ChatMessage(3, "d") };
        var stream = new List<byte>();
        foreach (var message in messages)
        {
            int length = NetFrame.Write(300, 1000, 7, message, out var frame);
            int body = length - NetFrame.SEND_HEADER_SIZE;
            // The sent header is longer than the received one. Bytes 4 to 7 are left out, so the
            // 12 header bytes that Read takes are followed directly by the body.
            stream.AddRange(frame.AsSpan(0, 4).ToArray());
            stream.AddRange(frame.AsSpan(8, 8 + body).ToArray());
        }

        var sink = new Sink();
        var buffer = stream.ToArray();

        // Read returns the bytes it consumed, so equality with the buffer length means no frame
        // was left over.
        Assert.Equal(buffer.Length, NetFrame.Read(buffer, 0, buffer.Length, sink, NetFrame.HEADER_ERROR));
        Assert.Equal(messages, sink.Messages.Select(m => m.data));
    }

    [Fact]
    public void Truncated_body_does_not_read_into_the_NextFrame()
    {
        var chat = Serializer.Serialize(1000, new ChatMessage(1, "a text that runs on")).ToArray();
        // The header carries the shortened length, so the next frame starts right where the text
        // breaks off. A read not bounded by the body would take that frame's header as text.
        var truncated = Receive(1000, chat[..^4]);
        var next = Receive(1001, chat);
        var buffer = truncated.Concat(next).ToArray();
        var exceptions = new List<(Exception Error, string Message, object?[] Args)>();
        NetCore.SetupLogHooks(null, null, (e, m, a) => exceptions.Add((e, m, a)));
        try
        {
            Assert.Equal(-1, NetFrame.Read(buffer, 0, buffer.Length, new Sink(), NetFrame.HEADER_ERROR));
        }
        finally
        {
            // The hooks are static and would otherwise keep capturing into this list during later
            // tests.
            NetCore.SetupLogHooks(null, null, null);
        }

        var logged = Assert.Single(exceptions);
        // The hook receives the template and its arguments separately, unformatted.
        Assert.Equal("deserialize error, msgtype: {0}", logged.Message);
        Assert.Equal(new object?[] { 1000 }, logged.Args);
    }

    /// <summary>
    /// Builds a received frame: magic at 0, body length at 2, message type at 4, bytes 8 to 11 left
    /// zero, body from 12.
    /// </summary>
    private static byte[] Receive(int tag, byte[] body)
    {
        var frame = new byte[12 + body.Length];
        BufferUtil.WriteUInt16(frame, 0, NetFrame.MAGIC);
        BufferUtil.WriteUInt16(frame, 2, body.Length);
        BufferUtil.WriteInt(frame, 4, tag);
        body.CopyTo(frame, 12);
        return frame;
    }

    private sealed class Sink : INetFrameSink
    {
        public List<NetCore.NetMessage> Messages { get; } = [];

        public void OnMessage(NetCore.NetMessage message) => Messages.Add(message);

        public void OnHeartBeatReply()
        {
        }

        public void OnReply()
        {
        }
    }
}
