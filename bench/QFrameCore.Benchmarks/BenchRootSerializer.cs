using MessagePack;
using MessagePack.Formatters;
using MessagePack.Resolvers;

namespace QFrameCore.Benchmarks;

/// <summary>The root serializer as the hot-update code generates it, over <see cref="MessagePackArrays"/>.</summary>
public sealed class BenchRootSerializer : IRootSerializer
{
    public IReadOnlyList<IMessagePackFormatter> GetFormatters() => [];

    public IReadOnlyList<IFormatterResolver> GetResolvers() => [StandardResolver.Instance];

    public int Serialize(ref byte[] bytes, int offset, IQSerializable? message, IFormatterResolver resolver)
        => MessagePackArrays.Write(ref bytes, offset, message, resolver, BenchMessages.Write);

    public IQSerializable? Deserialize(byte[] bytes, int offset, IFormatterResolver resolver, out int readSize)
        => MessagePackArrays.Read(bytes, offset, resolver, BenchMessages.Read, out readSize);
}
