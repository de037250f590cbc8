using System.Buffers.Binary;
using System.Globalization;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;

namespace QorNetClient;

/// <summary>The game-server frames: 16-byte send header, 12-byte receive header, both little-endian.</summary>
public static class NetFrame
{
    public const int MAGIC = 0xF0F0;
    public const int SEND_HEADER_SIZE = 16;
    public const int RECEIVE_HEADER_SIZE = 12;
    public const int MAX_BODY_LENGTH = ushort.MaxValue;

    public const string HEADER_ERROR = "net error: header error!!!!!!!";
    public const string QUIC_HEADER_ERROR = "quic header error!!!!!!!";

    /// <summary>
    /// Frames one message in the calling thread's send buffer (or in the larger array the serializer
    /// hands back) and returns the frame length; the frame starts at index 0 of <paramref name="frame"/>.
    /// </summary>
    public static int Write(int handle, int msgTagType, int msgSession, object? data, out byte[] frame)
    {
        frame = InternalSendPool.GetBuffer();
        return WriteAt(ref frame, 0, handle, msgTagType, msgSession, data);
    }

    /// <summary>
    /// Frames one message at <paramref name="offset"/> of <paramref name="buffer"/>, which the serializer may
    /// replace by a larger array holding the bytes before it; returns the frame length.
    /// </summary>
    internal static int WriteAt(ref byte[] buffer, int offset, int handle, int msgTagType, int msgSession, object? data)
    {
        int msgType = msgTagType & NetCore.MSG_TYPE_MASK;
        int bodyLength = NetMessageRegister.Instance.Serialize(ref buffer, offset + SEND_HEADER_SIZE, msgType, data);

        // The 16-bit length field would silently truncate and desynchronise the server.
        if (bodyLength > MAX_BODY_LENGTH)
        {
            throw new ArgumentException(string.Format(CultureInfo.InvariantCulture,
                "message body of {0} bytes is longer than the {1} bytes a frame can carry, msgtype: {2}",
                bodyLength, MAX_BODY_LENGTH, msgType), nameof(data));
        }

        // One length check for the whole header.
        var header = buffer.AsSpan(offset, SEND_HEADER_SIZE);
        BinaryPrimitives.WriteUInt16LittleEndian(header, MAGIC);
        BinaryPrimitives.WriteUInt16LittleEndian(header[2..], (ushort)bodyLength);
        BinaryPrimitives.WriteInt32LittleEndian(header[4..], handle);
        BinaryPrimitives.WriteInt32LittleEndian(header[8..], msgTagType);
        BinaryPrimitives.WriteInt32LittleEndian(header[12..], msgSession);
        return SEND_HEADER_SIZE + bodyLength;
    }

    /// <summary>
    /// Takes the complete frames at the start of the range and returns the bytes they span; a trailing
    /// partial frame stays unconsumed. -1 means the stream cannot be read further.
    /// </summary>
    /// <typeparam name="TSink">A struct sink is called directly, without an interface call per frame.</typeparam>
    public static int Read<TSink>(byte[] readBuffer, int offset, int length, TSink sink, string headerError) where TSink : INetFrameSink
    {
        if (length <= 0)
        {
            return 0;
        }

        if (offset < 0 || offset > readBuffer.Length - length)
        {
            NetCore.LogError(string.Format(CultureInfo.InvariantCulture,
                "net error: data range outside the receive buffer, offset: {0}, length: {1}, buffer: {2}",
                offset, length, readBuffer.Length));
            return -1;
        }

        int consumed = 0;
        while (true)
        {
            int position = offset + consumed;
            int frameLength = CheckFrame(readBuffer, position, length - consumed, headerError, out int msgTagType, out int session);
            if (frameLength <= 0)
            {
                return frameLength == 0 ? consumed : -1;
            }

            // Here and not in a helper: a method with a catch is never inlined, and this runs once a frame.
            object? body;
            try
            {
                body = NetMessageRegister.Instance.Deserialize(msgTagType & NetCore.MSG_TYPE_MASK,
                    new ArraySegment<byte>(readBuffer, position + RECEIVE_HEADER_SIZE, frameLength - RECEIVE_HEADER_SIZE));
            }
            catch (Exception e)
            {
                NetCore.LogError(e, "deserialize error, msgtype: {0}", msgTagType);
                return -1;
            }

            Deliver(ref sink, new NetCore.NetMessage { _msgTagType = msgTagType, session = session, data = body }, msgTagType);

            consumed += frameLength;
            if (consumed == length)
            {
                return consumed;
            }
        }
    }

    /// <summary>
    /// Checks the header of the frame at <paramref name="position"/>: the frame's whole length once it is complete
    /// within <paramref name="remaining"/> bytes, 0 while it is not, -1 when the stream cannot be read further.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static int CheckFrame(byte[] readBuffer, int position, int remaining, string headerError, out int msgTagType, out int session)
    {
        msgTagType = 0;
        session = 0;
        if (remaining < 2)
        {
            return 0;
        }

        // Inside the range the caller checked; each header is read after one length check.
        ref byte header = ref Unsafe.Add(ref MemoryMarshal.GetArrayDataReference(readBuffer), position);
        if (UInt16At(ref header, 0) != MAGIC)
        {
            NetCore.Log(headerError);
            return -1;
        }

        if (remaining < RECEIVE_HEADER_SIZE)
        {
            return 0;
        }

        int bodyLength = UInt16At(ref header, 2);
        msgTagType = Int32At(ref header, 4);
        session = Int32At(ref header, 8);

        // Such a frame can never be presented whole; waiting for it would stall the connection.
        if (RECEIVE_HEADER_SIZE + bodyLength > readBuffer.Length)
        {
            NetCore.LogError(string.Format(CultureInfo.InvariantCulture,
                "net error: frame of {0} bytes does not fit the receive buffer of {1} bytes, msgtype: {2}",
                RECEIVE_HEADER_SIZE + bodyLength, readBuffer.Length, msgTagType));
            return -1;
        }

        return remaining - RECEIVE_HEADER_SIZE < bodyLength ? 0 : RECEIVE_HEADER_SIZE + bodyLength;
    }

    /// <summary>Hands the message to the sink, then says what kind of reply it was; the kind comes from the header, whatever the sink did to the message.</summary>
    /// <remarks>The sink by reference: a struct sink keeps its state from one frame to the next.</remarks>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static void Deliver<TSink>(ref TSink sink, NetCore.NetMessage message, int msgTagType) where TSink : INetFrameSink
    {
        sink.OnMessage(message);
        if (msgTagType == NetCore.MT_HEARTBEAT)
        {
            sink.OnHeartBeatReply();
        }
        else if (message.isReply)
        {
            sink.OnReply();
        }
    }

    private static int UInt16At(ref byte header, int at)
    {
        ushort value = Unsafe.ReadUnaligned<ushort>(ref Unsafe.Add(ref header, at));
        return BitConverter.IsLittleEndian ? value : BinaryPrimitives.ReverseEndianness(value);
    }

    private static int Int32At(ref byte header, int at)
    {
        int value = Unsafe.ReadUnaligned<int>(ref Unsafe.Add(ref header, at));
        return BitConverter.IsLittleEndian ? value : BinaryPrimitives.ReverseEndianness(value);
    }
}
