namespace QorNetClient.Tests;

/// <summary>
/// A body is the bytes of a <see cref="byte"/> array object; reading returns a copy of the segment, or throws
/// when <see cref="FailOnRead"/> is set. Every call records the message type it was given.
/// </summary>
public sealed class FakeBodySerializer : INetMessageSerializer
{
    public List<int> Types { get; } = [];

    public int Calls => Types.Count;

    public bool FailOnRead { get; set; }

    /// <summary>When set, writes go to a fresh array of this size (a serializer that grows the buffer).</summary>
    public int? ReplaceWith { get; set; }

    public ArraySegment<byte> Serialize(int msgType, object data)
    {
        Types.Add(msgType);
        return new ArraySegment<byte>((byte[])data);
    }

    public int Serialize(ref byte[] buffer, int offset, int msgType, object data)
    {
        Types.Add(msgType);
        var body = (byte[])data;
        if (ReplaceWith is int size)
        {
            var larger = new byte[size];
            Array.Copy(buffer, larger, offset);
            buffer = larger;
        }

        body.CopyTo(buffer, offset);
        return body.Length;
    }

    public object? Deserialize(int msgType, ArraySegment<byte> segment)
    {
        Types.Add(msgType);
        if (FailOnRead)
        {
            throw new InvalidDataException("unreadable body");
        }

        return segment.ToArray();
    }
}
