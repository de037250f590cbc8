/*
 * Pins the protocol's tag word, its constants and the message accessors built on them. A tag word
 * holds the type in its low 24 bits, the source in the three bits above and the sign in the two
 * after that. The tests build words with NetCore.Tag, take them apart through NetMessage and
 * change single fields, and the last one follows pushed messages through a queue to its listener.
 */
namespace QorNetClient.Tests.Core;

public class NetCoreTests
{
    /// <summary>
    /// Worked example: type 1000 is 0x3E8, connection is 2 &lt;&lt; 24 and request is 1 &lt;&lt;
    /// 27, together 0x0A0003E8. The last case fills all 23 low bits and all three source bits.
    /// </summary>
    [Theory]
    [InlineData(61888, NetCore.TAG_SOURCE.CONNECTION, NetCore.TAG_SIGN.NORMAL, 0x0200F1C0)]
    [InlineData(51888, NetCore.TAG_SOURCE.CONNECTION, NetCore.TAG_SIGN.NORMAL, 0x0200CAB0)]
    [InlineData(1000, NetCore.TAG_SOURCE.CONNECTION, NetCore.TAG_SIGN.REQUEST, 0x0A0003E8)]
    [InlineData(0x800002, NetCore.TAG_SOURCE.SERVICE, NetCore.TAG_SIGN.REPLY, 0x10800002)]
    [InlineData(0x7FFFFF, NetCore.TAG_SOURCE.USR3, NetCore.TAG_SIGN.REPLY, 0x177FFFFF)]
    public void Tag_builds_the_word(int msgType, NetCore.TAG_SOURCE source, NetCore.TAG_SIGN sign, int expected)
        => Assert.Equal(expected, NetCore.Tag(msgType, source, sign));

    /// <summary>
    /// The caller must keep the type within 24 bits. Here bit 24 of the type spills into the
    /// source, so connection, 2, reads as 3.
    /// </summary>
    [Fact]
    public void Tag_does_not_mask_the_type()
        => Assert.Equal(0x03000000, NetCore.Tag(0x01000000, NetCore.TAG_SOURCE.CONNECTION, NetCore.TAG_SIGN.NORMAL));

    /// <summary>
    /// The values depend on each other: the two masks are complements, NMD_TEMP is one above
    /// MESSAGE_USR_MAX, and the heartbeat handle lies just below the first user handle.
    /// </summary>
    [Fact]
    public void Constants_have_the_protocol_values()
    {
        Assert.Equal(16777215, NetCore.MSG_TYPE_MASK);
        Assert.Equal(-16777216, NetCore.MSG_TAG_MASK);
        Assert.Equal(8388608, NetCore.NMD_TEMP);
        Assert.Equal(203, NetCore.S_HEART_BEAT_HANDLE);
        Assert.Equal(204, NetCore.USR_HANDLE_START);
        Assert.Equal(51888, NetCore.MT_SAYHELLO);
        Assert.Equal(61888, NetCore.MT_HEARTBEAT);
        Assert.Equal(8388607, (int)NetCore.NetMessageType.MESSAGE_USR_MAX);
        Assert.Equal(12, NetCore.ErrCode.ERR_DISCONNECT);
    }

    [Theory]
    [InlineData(0, false)]
    [InlineData(7, false)]
    [InlineData(10, false)]
    [InlineData(11, true)]
    [InlineData(12, true)]
    [InlineData(13, false)]
    [InlineData(100, false)]
    public void IsNetError_only_for_the_clients_own_codes(int code, bool expected) => Assert.Equal(expected, NetCore.IsNetError(code));

    /// <summary>
    /// One common bit is enough. Zero has no bits, so it matches nothing, not even a tag of -1.
    /// </summary>
    [Theory]
    [InlineData(0x0A00F1C0, 0x08000000, true)]
    [InlineData(0x0200F1C0, 0x08000000, false)]
    [InlineData(0, -1, false)]
    public void IsTag_tests_shared_bits(int msgType, int tag, bool expected) => Assert.Equal(expected, NetCore.IsTag(msgType, tag));

    [Fact]
    public void MsgType2String_is_decimal() => Assert.Equal("8388608", NetCore.MsgType2String(0x800000));

    /// <summary>
    /// The top byte 0x0A is binary 00001010: the low three bits give source 2, the next two give
    /// sign 1, a request.
    /// </summary>
    [Fact]
    public void Message_reads_the_fields_of_its_tag_word()
    {
        var msg = new NetCore.NetMessage { msgTagType = 0x0A00F1C0 };

        Assert.Equal(NetCore.TAG_SOURCE.CONNECTION, msg.GetSource());
        Assert.Equal(NetCore.TAG_SIGN.REQUEST, msg.GetSign());
        Assert.Equal(61888, msg.type);
        Assert.Equal(61888, msg.msgType);
        Assert.False(msg.isNormal);
        Assert.False(msg.isReply);
    }

    [Fact]
    public void ReplyTag_yields_the_session_number()
    {
        var msg = new NetCore.NetMessage { msgTagType = 0x10800002 };

        Assert.True(msg.isReply);
        Assert.Equal(0x800002, msg.msgType);
    }

    /// <summary>
    /// The old type bits are cleared before the new ones are set; without that the result would be
    /// 0x0A000011.
    /// </summary>
    [Fact]
    public void Writing_msg_type_keeps_the_top_byte_and_ors_in()
    {
        var msg = new NetCore.NetMessage { msgTagType = 0x0A000001 };
        msg.msgType = 0x10;
        Assert.Equal(0x0A000010, msg.msgTagType);
    }

    /// <summary>
    /// Starts with the top three bits set, which belong to neither field and must survive: 0xE7
    /// becomes 0xE1 for the timer source, then 0xF1 for the reply sign. Both calls return the same
    /// message, so they can be chained.
    /// </summary>
    [Fact]
    public void Tag_replaces_only_its_own_bits()
    {
        var msg = new NetCore.NetMessage { msgTagType = unchecked((int)0xE7001234) };

        Assert.Same(msg, msg.Tag(NetCore.TAG_SOURCE.TIMER));
        Assert.Equal(unchecked((int)0xE1001234), msg.msgTagType);
        Assert.Same(msg, msg.Tag(NetCore.TAG_SIGN.REPLY));
        Assert.Equal(unchecked((int)0xF1001234), msg.msgTagType);
        Assert.Equal(NetCore.TAG_SOURCE.TIMER, msg.GetSource());
        Assert.Equal(NetCore.TAG_SIGN.REPLY, msg.GetSign());
    }

    /// <summary>
    /// Zero and negative sessions are not errors.
    /// </summary>
    [Theory]
    [InlineData(0, false)]
    [InlineData(-1, false)]
    [InlineData(5, true)]
    public void IsError_is_a_positive_session(int session, bool expected)
        => Assert.Equal(expected, new NetCore.NetMessage { session = session }.IsError);

    /// <summary>
    /// Covers the enum and the plain number form. Nothing reaches the listener until Update runs,
    /// and then in push order.
    /// </summary>
    [Fact]
    public void QueueNetMessage_pushes_a_bodyless_service_message()
    {
        var queue = new NetMessageQueue();
        var seen = new List<NetCore.NetMessage>();
        queue.RegisterListener(seen.Add);

        NetCore.QueueNetMessage(queue, NetCore.NetMessageType.NET_ERROR);
        NetCore.QueueNetMessage(queue, 1234);
        queue.Update();

        Assert.Collection(seen,
            m => Assert.Equal((3, 0, 0, (object?)null), (m.msgTagType, m.session, m.handle, m.data)),
            m => Assert.Equal((1234, 0, 0, (object?)null), (m.msgTagType, m.session, m.handle, m.data)));
        // A bare type leaves the top byte zero, which reads as normal sign and service source.
        Assert.True(seen[0].isNormal);
        Assert.Equal(NetCore.TAG_SOURCE.SERVICE, seen[0].GetSource());
    }
}
