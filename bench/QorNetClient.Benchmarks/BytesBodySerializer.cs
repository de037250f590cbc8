namespace QorNetClient.Benchmarks;

/// <summary>Bodies are byte arrays, copied in and out as they are.</summary>
public sealed class BytesBodySerializer : INetMessageSerializer
{
    public ArraySegment<byte> Serialize(int msgType, object data) => (byte[])data;

    public int Serialize(ref byte[] buffer, int offset, int msgType, object data)
    {
        var body = (byte[])data;
        body.CopyTo(buffer, offset);
        return body.Length;
    }

    public object? Deserialize(int msgType, ArraySegment<byte> segment) => segment.ToArray();
}
