/*
 * Proves that a root implementing IMessagePackRootSerializer is driven through its writer and
 * reader forms, for the outer message and for one nested in it. The root delegates those forms to
 * a TestWriterRootSerializer and throws from its array forms, so any fallback to them fails the
 * test.
 */
using MessagePack;
using MessagePack.Formatters;

namespace QFrameCore.Tests.Serialization;

/// <summary>A root whose array forms fail: everything that works went through the writer and reader forms.</summary>
[Collection(StaticsCollection.Name)]
public sealed class WriterFormOnlyTests() : InstalledSerializer(new WriterFormOnlyRoot())
{
    [Fact]
    public void Top_level_and_nested_messages_go_through_the_writer_and_reader_forms()
    {
        var envelope = new Envelope("note", new ChatMessage(9, "inner", [1, 2]));
        var buffer = new byte[64];
        // A marker in front of the message: writing starts at offset 1 and must leave this byte
        // alone.
        buffer[0] = 0xAB;

        int count = Serializer.Serialize(ref buffer, 1, envelope.GetOpCode(), envelope);
        var read = Assert.IsType<Envelope>(Serializer.Deserialize(0, new ArraySegment<byte>(buffer, 1, count)));

        Assert.Equal(0xAB, buffer[0]);
        Assert.Equal("note", read.Note);
        Assert.True(envelope.Inner!.SameAs(read.Inner));
        // Writing through the formatter pipeline directly must give the same bytes as the body
        // serializer, so both routes agree on one wire form.
        Assert.Equal(MessagePackSerializer.Serialize(envelope, MPSerializer.Options), buffer.AsSpan(1, count).ToArray());
    }

    private sealed class WriterFormOnlyRoot : IMessagePackRootSerializer
    {
        private readonly TestWriterRootSerializer mRoot = new();

        public IReadOnlyList<IMessagePackFormatter> GetFormatters() => mRoot.GetFormatters();

        public IReadOnlyList<IFormatterResolver> GetResolvers() => mRoot.GetResolvers();

        /// <summary>
        /// Throws instead of delegating, which turns an unexpected use of this form into a visible
        /// failure.
        /// </summary>
        public int Serialize(ref byte[] bytes, int offset, IQSerializable? message, IFormatterResolver resolver)
            => throw new NotSupportedException("the array form");

        public IQSerializable? Deserialize(byte[] bytes, int offset, IFormatterResolver resolver, out int readSize)
            => throw new NotSupportedException("the array form");

        public void Serialize(ref MessagePackWriter writer, IQSerializable? message, MessagePackSerializerOptions options)
            => mRoot.Serialize(ref writer, message, options);

        public IQSerializable? Deserialize(ref MessagePackReader reader, MessagePackSerializerOptions options)
            => mRoot.Deserialize(ref reader, options);
    }
}
