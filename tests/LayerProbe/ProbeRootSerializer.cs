/*
 * Writes a ProbeMessage as a two-element MessagePack array and reads it back, so ProbeMessage(42)
 * becomes [7, 42]. MessagePackArrays takes care of the byte array, the offset and the size read,
 * while the static lambdas here define only the layout. Both directions must change together.
 */
using MessagePack;
using MessagePack.Formatters;
using MessagePack.Resolvers;
using QFrameCore;

namespace Launch;

/// <summary>[opcode, value] for the probe's message.</summary>
public sealed class ProbeRootSerializer : IRootSerializer
{
    public IReadOnlyList<IMessagePackFormatter> GetFormatters() => [];

    public IReadOnlyList<IFormatterResolver> GetResolvers() => [StandardResolver.Instance];

    /// <summary>
    /// The cast throws InvalidCastException for any other message type.
    /// </summary>
    public int Serialize(ref byte[] bytes, int offset, IQSerializable? message, IFormatterResolver resolver) =>
        MessagePackArrays.Write(ref bytes, offset, (ProbeMessage)message!, resolver, static (ref MessagePackWriter writer, ProbeMessage value, MessagePackSerializerOptions _) =>
        {
            writer.WriteArrayHeader(2);
            writer.Write(ProbeMessage.OpCode);
            writer.Write(value.Value);
        });

    public IQSerializable? Deserialize(byte[] bytes, int offset, IFormatterResolver resolver, out int readSize) =>
        MessagePackArrays.Read(bytes, offset, resolver, static (ref MessagePackReader reader, MessagePackSerializerOptions _) =>
        {
            // Each read moves the reader forward, so the length must be checked before the opcode,
            // and the value can be read only after both.
            if (reader.ReadArrayHeader() != 2 || reader.ReadUInt16() != ProbeMessage.OpCode)
                throw new MessagePackSerializationException("not a probe message");
            return new ProbeMessage(reader.ReadInt32());
        }, out readSize);
}
