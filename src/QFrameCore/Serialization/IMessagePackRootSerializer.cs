using MessagePack;

namespace QFrameCore;

/// <summary>
/// A root serializer that also writes into a caller's MessagePack writer and reads from a caller's reader.
/// The serializer then calls these instead of the array forms: no adapter around the caller's array per
/// call, nested messages written and read in place, reads bounded and depth-counted by the reader itself.
/// Both forms must give the same bytes.
/// </summary>
public interface IMessagePackRootSerializer : IRootSerializer
{
    /// <summary>Writes the message, including what identifies its type.</summary>
    void Serialize(ref MessagePackWriter writer, IQSerializable? message, MessagePackSerializerOptions options);

    /// <summary>Reads one message of whatever type the next bytes of the reader say.</summary>
    IQSerializable? Deserialize(ref MessagePackReader reader, MessagePackSerializerOptions options);
}
