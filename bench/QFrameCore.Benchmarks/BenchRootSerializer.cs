/*
 * Connects the message layout to MessagePack through two pairs of entry points. The array forms
 * hand the BenchMessages methods to MessagePackArrays as delegates, and the writer and reader
 * forms call them directly, so both pairs share one layout.
 */
using MessagePack;
using MessagePack.Formatters;
using MessagePack.Resolvers;

namespace QFrameCore.Benchmarks;

/// <summary>The root serializer as the hot-update code generates it: the array forms and the writer and reader forms.</summary>
public sealed class BenchRootSerializer : IMessagePackRootSerializer
{
    /// <summary>
    /// No formatters are needed, because BenchMessages writes and reads the fields by hand.
    /// </summary>
    public IReadOnlyList<IMessagePackFormatter> GetFormatters() => [];

    public IReadOnlyList<IFormatterResolver> GetResolvers() => [StandardResolver.Instance];

    public int Serialize(ref byte[] bytes, int offset, IQSerializable? message, IFormatterResolver resolver)
        => MessagePackArrays.Write(ref bytes, offset, message, resolver, BenchMessages.Write);

    /// <summary>
    /// The number of bytes consumed comes back through readSize.
    /// </summary>
    public IQSerializable? Deserialize(byte[] bytes, int offset, IFormatterResolver resolver, out int readSize)
        => MessagePackArrays.Read(bytes, offset, resolver, BenchMessages.Read, out readSize);

    public void Serialize(ref MessagePackWriter writer, IQSerializable? message, MessagePackSerializerOptions options)
        => BenchMessages.Write(ref writer, message, options);

    public IQSerializable? Deserialize(ref MessagePackReader reader, MessagePackSerializerOptions options)
        => BenchMessages.Read(ref reader, options);
}
