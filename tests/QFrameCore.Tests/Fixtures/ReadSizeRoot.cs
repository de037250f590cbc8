using MessagePack;
using MessagePack.Formatters;
using MessagePack.Resolvers;

namespace QFrameCore.Tests;

/// <summary>A root that reads every body as <c>Ping(7)</c> and reports the read size it was made with.</summary>
public sealed class ReadSizeRoot : IRootSerializer
{
    private readonly int mReadSize;

    public ReadSizeRoot(int readSize) => mReadSize = readSize;

    public IReadOnlyList<IMessagePackFormatter> GetFormatters() => [];

    public IReadOnlyList<IFormatterResolver> GetResolvers() => [StandardResolver.Instance];

    public int Serialize(ref byte[] bytes, int offset, IQSerializable? message, IFormatterResolver resolver) => 0;

    public IQSerializable? Deserialize(byte[] bytes, int offset, IFormatterResolver resolver, out int readSize)
    {
        readSize = mReadSize;
        return new Ping(7);
    }
}
