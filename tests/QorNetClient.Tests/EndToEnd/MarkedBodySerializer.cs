namespace QorNetClient.Tests.EndToEnd;

/// <summary>
/// Bodies are byte arrays written behind a marker byte; a body without the marker is unreadable, so a server
/// can send a bad body as plain bytes.
/// </summary>
public sealed class MarkedBodySerializer : INetMessageSerializer
{
    public const byte MARK = 0xB0;

    public static byte[] Wire(params byte[] body) => [MARK, .. body];

    public ArraySegment<byte> Serialize(int msgType, object data) => Wire((byte[])data);

    public int Serialize(ref byte[] buffer, int offset, int msgType, object data)
    {
        var body = (byte[])data;
        buffer[offset] = MARK;
        body.CopyTo(buffer, offset + 1);
        return body.Length + 1;
    }

    public object? Deserialize(int msgType, ArraySegment<byte> segment)
    {
        if (segment[0] != MARK)
        {
            throw new InvalidDataException("unmarked body");
        }

        return segment[1..].ToArray();
    }
}
