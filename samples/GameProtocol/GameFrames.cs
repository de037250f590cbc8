using System.Buffers;
using System.Buffers.Binary;

namespace GameProtocol;

/// <summary>The game-server frames, written from the protocol alone: 16-byte client headers, 12-byte server headers, little-endian.</summary>
public static class GameFrames
{
    public const int Magic = 0xF0F0;
    public const int ClientHeaderSize = 16;
    public const int ServerHeaderSize = 12;
    public const int HeartBeatType = 0xF1C0;
    public const int HelloType = 0xCAB0;
    public const int HeartBeatHandle = 203;
    public const int TypeMask = 0xFFFFFF;
    public const int SignShift = 27;
    public const int SignRequest = 1;
    public const int SignReply = 2;

    /// <summary>The whole tag word of the heartbeat reply: source service, sign normal.</summary>
    public const int HeartBeatReplyTag = HeartBeatType;

    public static int Sign(int tag) => (tag >> SignShift) & 3;

    /// <summary>What a client frame asks for, by its handle and tag word.</summary>
    public static ClientFrameKind Kind(int handle, int tag)
    {
        int type = tag & TypeMask;
        if (handle == HeartBeatHandle && type == HeartBeatType)
        {
            return ClientFrameKind.HeartBeat;
        }

        if (handle == HeartBeatHandle && type == HelloType)
        {
            return ClientFrameKind.Hello;
        }

        return Sign(tag) == SignRequest ? ClientFrameKind.Request : ClientFrameKind.Message;
    }

    public static int ReplyTag(int requestSession) => (requestSession & TypeMask) | (SignReply << SignShift);

    public static byte[] Server(int tag, int session, ReadOnlySpan<byte> body)
    {
        var frame = new byte[ServerHeaderSize + body.Length];
        WriteServer(frame, tag, session, body);
        return frame;
    }

    /// <summary>Writes one server frame at the start of <paramref name="into"/> and returns its length.</summary>
    public static int WriteServer(Span<byte> into, int tag, int session, ReadOnlySpan<byte> body)
    {
        BinaryPrimitives.WriteUInt16LittleEndian(into, Magic);
        BinaryPrimitives.WriteUInt16LittleEndian(into[2..], checked((ushort)body.Length));
        BinaryPrimitives.WriteInt32LittleEndian(into[4..], tag);
        BinaryPrimitives.WriteInt32LittleEndian(into[8..], session);
        body.CopyTo(into[ServerHeaderSize..]);
        return ServerHeaderSize + body.Length;
    }

    /// <summary>Appends one server frame to <paramref name="output"/>.</summary>
    public static void AppendServer(IBufferWriter<byte> output, int tag, int session, ReadOnlySpan<byte> body)
    {
        int size = ServerHeaderSize + body.Length;
        output.Advance(WriteServer(output.GetSpan(size), tag, session, body));
    }

    public static byte[] Client(int handle, int tag, int session, ReadOnlySpan<byte> body)
    {
        var frame = new byte[ClientHeaderSize + body.Length];
        BinaryPrimitives.WriteUInt16LittleEndian(frame, Magic);
        BinaryPrimitives.WriteUInt16LittleEndian(frame.AsSpan(2), checked((ushort)body.Length));
        BinaryPrimitives.WriteInt32LittleEndian(frame.AsSpan(4), handle);
        BinaryPrimitives.WriteInt32LittleEndian(frame.AsSpan(8), tag);
        BinaryPrimitives.WriteInt32LittleEndian(frame.AsSpan(12), session);
        body.CopyTo(frame.AsSpan(ClientHeaderSize));
        return frame;
    }
}
