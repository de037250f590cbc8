/*
 * Offers the test root through byte arrays and through MessagePack's writer and reader. The array
 * methods, formatters and resolvers are passed on to an inner TestRootSerializer, while the writer
 * and reader methods call its static WriteMessage and ReadMessage.
 */
using MessagePack;
using MessagePack.Formatters;

namespace QFrameCore.Tests;

/// <summary>The test root in both forms, as a generator that emits the writer form too would make it: the same bytes either way.</summary>
public sealed class TestWriterRootSerializer : IMessagePackRootSerializer
{
    private readonly TestRootSerializer mArrays = new();

    public IReadOnlyList<IMessagePackFormatter> GetFormatters() => mArrays.GetFormatters();

    public IReadOnlyList<IFormatterResolver> GetResolvers() => mArrays.GetResolvers();

    public int Serialize(ref byte[] bytes, int offset, IQSerializable? message, IFormatterResolver resolver)
        => mArrays.Serialize(ref bytes, offset, message, resolver);

    public IQSerializable? Deserialize(byte[] bytes, int offset, IFormatterResolver resolver, out int readSize)
        => mArrays.Deserialize(bytes, offset, resolver, out readSize);

    public void Serialize(ref MessagePackWriter writer, IQSerializable? message, MessagePackSerializerOptions options)
    {
        // WriteMessage has no case for SilentMessage and would throw after writing a header, so it
        // is held back here. Null is let through and becomes nil.
        if (message is not SilentMessage)
        {
            TestRootSerializer.WriteMessage(ref writer, message, options);
        }
    }

    public IQSerializable? Deserialize(ref MessagePackReader reader, MessagePackSerializerOptions options)
        => TestRootSerializer.ReadMessage(ref reader, options);
}
