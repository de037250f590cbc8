using MessagePack;
using QorNetClient;

namespace QFrameCore;

/// <summary>The network client's message-body serializer over <see cref="MPSerializer"/>; bodies name their message themselves.</summary>
public sealed class NetMessageSerializer : INetMessageSerializer
{
    public NetMessageSerializer(IRootSerializer root) => MPSerializer.Setup(root);

    public ArraySegment<byte> Serialize(int msgType, object data) => MPSerializer.SerializeUnsafe(AsMessage(data));

    public int Serialize(ref byte[] buffer, int offset, int msgType, object data)
        => MPSerializer.Serialize(ref buffer, offset, AsMessage(data));

    public object? Deserialize(int msgType, ArraySegment<byte> segment)
    {
        var message = MPSerializer.Deserialize(segment, out int readSize);

        // Reads stop at the end of the body, so a root that reports more has miscounted or read past it.
        // Less is taken: roots may not count what they skip, and servers may pad bodies.
        if ((uint)readSize > (uint)segment.Count)
        {
            throw Miscounted(segment.Count, readSize, msgType);
        }

        return message;
    }

    private static IQSerializable AsMessage(object data) => data as IQSerializable ?? throw NotAMessage(data);

    // Out of line, so the cast above stays small enough to be inlined into every send.
    private static InvalidCastException NotAMessage(object data)
        => new($"{data.GetType().FullName} is not an {nameof(IQSerializable)} message");

    // Out of line, so the message's formatting stays out of every receive's frame.
    private static MessagePackSerializationException Miscounted(int bodyLength, int readSize, int msgType)
        => new($"body of {bodyLength} bytes read as {readSize} bytes, msgtype: {msgType}");
}
