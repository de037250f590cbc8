namespace QorNetClient;

/// <summary>The message-body serializer that the transports frame with; installed through <see cref="NetMessageRegister"/>.</summary>
public interface INetMessageSerializer
{
    /// <summary>The body's bytes, valid until the next serialization on the calling thread.</summary>
    ArraySegment<byte> Serialize(int msgType, object data);

    /// <summary>
    /// Writes the body at <paramref name="offset"/> and returns its length; may replace the array by a
    /// larger one holding the bytes before <paramref name="offset"/> unchanged.
    /// </summary>
    int Serialize(ref byte[] buffer, int offset, int msgType, object data);

    /// <summary>Reads one body from the segment.</summary>
    object? Deserialize(int msgType, ArraySegment<byte> segment);
}
