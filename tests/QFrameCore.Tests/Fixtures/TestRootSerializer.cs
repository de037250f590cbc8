/*
 * Converts the fixture messages to and from MessagePack. The byte-array methods hand WriteMessage
 * and ReadMessage to MessagePackArrays, and TestWriterRootSerializer calls the same two directly,
 * so both forms share one layout. The two switches must mirror each other and agree with each
 * message's GetOpCode. Nested messages go back through options.Resolver, so the resolver passed in
 * has to know the formatters listed in GetFormatters.
 */
using MessagePack;
using MessagePack.Formatters;
using MessagePack.Resolvers;

namespace QFrameCore.Tests;

/// <summary>
/// Stands for the root serializer that the hot-update code generates: a message is [opcode, body], a nested
/// message is written in that same form through <see cref="BaseSerializable{T}"/>. Stateless, so it is safe
/// from several threads.
/// </summary>
public sealed class TestRootSerializer : IRootSerializer
{
    /// <summary>
    /// Nested values are looked up by their declared type, for example ChatMessage inside Envelope,
    /// so a message type that can be nested needs its own entry here.
    /// </summary>
    public IReadOnlyList<IMessagePackFormatter> GetFormatters()
        => [new BaseSerializable<Ping>(), new BaseSerializable<ChatMessage>(), new BaseSerializable<Envelope>(), new BaseSerializable<Chain>(), new BaseSerializable<Coord>(), new BaseSerializable<Batch>()];

    public IReadOnlyList<IFormatterResolver> GetResolvers() => [StandardResolver.Instance];

    /// <summary>
    /// A SilentMessage reports 0 bytes and leaves the buffer alone; passed on, it would reach the
    /// default branch of WriteMessage and throw.
    /// </summary>
    public int Serialize(ref byte[] bytes, int offset, IQSerializable? message, IFormatterResolver resolver)
        => message is SilentMessage ? 0 : MessagePackArrays.Write(ref bytes, offset, message, resolver, WriteMessage);

    public IQSerializable? Deserialize(byte[] bytes, int offset, IFormatterResolver resolver, out int readSize)
        => MessagePackArrays.Read(bytes, offset, resolver, ReadMessage, out readSize);

    internal static void WriteMessage(ref MessagePackWriter writer, IQSerializable? message, MessagePackSerializerOptions options)
    {
        if (message == null)
        {
            // Null is a bare nil without an opcode. It also ends a chain: two links give 92 05 92
            // 05 C0.
            writer.WriteNil();
            return;
        }

        writer.WriteArrayHeader(2);
        writer.Write(message.GetOpCode());
        switch (message)
        {
            case Ping ping:
                // A single-field body is written bare, without an array around it: Ping(9) becomes
                // 92 01 09.
                writer.Write(ping.Seq);
                break;
            case ChatMessage chat:
                writer.WriteArrayHeader(3);
                writer.Write(chat.From);
                writer.Write(chat.Text);
                // Goes through the resolver so that a null payload stays nil and reads back as
                // null, apart from an empty one.
                options.Resolver.GetFormatterWithVerify<byte[]?>().Serialize(ref writer, chat.Payload, options);
                break;
            case Envelope envelope:
                writer.WriteArrayHeader(2);
                writer.Write(envelope.Note);
                options.Resolver.GetFormatterWithVerify<ChatMessage?>().Serialize(ref writer, envelope.Inner, options);
                break;
            case Chain chain:
                options.Resolver.GetFormatterWithVerify<Chain?>().Serialize(ref writer, chain.Next, options);
                break;
            case Coord coord:
                writer.WriteArrayHeader(2);
                writer.Write(coord.X);
                writer.Write(coord.Y);
                break;
            case Batch batch:
                options.Resolver.GetFormatterWithVerify<Ping[]>().Serialize(ref writer, batch.Items, options);
                break;
            default:
                // Reached after the header and opcode are written, so a caller that catches this
                // has a half-written message in its writer.
                throw new MessagePackSerializationException($"no opcode for {message.GetType().Name}");
        }
    }

    /// <summary>
    /// Reads exactly one message and stops behind its body; bytes that follow are left to the
    /// caller.
    /// </summary>
    internal static IQSerializable? ReadMessage(ref MessagePackReader reader, MessagePackSerializerOptions options)
    {
        if (reader.TryReadNil())
        {
            return null;
        }

        if (reader.ReadArrayHeader() != 2)
        {
            throw new MessagePackSerializationException("a message is [opcode, body]");
        }

        // Accepts wider integer encodings as long as the value fits 16 bits, so the writer's
        // choice of width does not matter.
        ushort opcode = reader.ReadUInt16();
        switch (opcode)
        {
            case 1:
                return new Ping(reader.ReadInt32());
            case 2:
                if (reader.ReadArrayHeader() != 3)
                {
                    throw new MessagePackSerializationException("chat body is [from, text, payload]");
                }

                // The fields must be read in the order they were written, as the format carries no
                // names.
                int from = reader.ReadInt32();
                string? text = reader.ReadString();
                return new ChatMessage(from, text, options.Resolver.GetFormatterWithVerify<byte[]?>().Deserialize(ref reader, options));
            case 3:
                if (reader.ReadArrayHeader() != 2)
                {
                    throw new MessagePackSerializationException("envelope body is [note, inner]");
                }

                string? note = reader.ReadString();
                return new Envelope(note, options.Resolver.GetFormatterWithVerify<ChatMessage?>().Deserialize(ref reader, options));
            case 5:
                // Each link recurses through the Chain formatter, so nesting in the data becomes
                // depth on the call stack.
                return new Chain { Next = options.Resolver.GetFormatterWithVerify<Chain?>().Deserialize(ref reader, options) };
            case 6:
                if (reader.ReadArrayHeader() != 2)
                {
                    throw new MessagePackSerializationException("coord body is [x, y]");
                }

                // C# evaluates arguments from left to right, so X is read before Y.
                return new Coord(reader.ReadInt32(), reader.ReadInt32());
            case 7:
                return new Batch(options.Resolver.GetFormatterWithVerify<Ping[]>().Deserialize(ref reader, options));
            default:
                // Opcode 4 ends here too: SilentMessage has an opcode but no readable form.
                throw new MessagePackSerializationException($"unknown opcode {opcode}");
        }
    }
}
