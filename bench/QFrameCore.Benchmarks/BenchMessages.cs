/*
 * Writes and reads messages as a two-element MessagePack array of opcode and body. The body is an
 * array of fields without names, so Write and Read must agree on order and types. Write picks the
 * layout by the message's runtime type, Read by the opcode. A Move, for example, becomes [11,
 * [EntityId, X, Y]].
 */
using MessagePack;

namespace QFrameCore.Benchmarks;

/// <summary>
/// The [opcode, body] layout of the benchmark's messages, as a generated root writes it; both the root and the
/// direct anchor call these, so they write and read the same bytes.
/// </summary>
public static class BenchMessages
{
    public static void Write(ref MessagePackWriter writer, IQSerializable? message, MessagePackSerializerOptions options)
    {
        writer.WriteArrayHeader(2);
        // The opcode comes from the message itself, so a null message fails here with a
        // NullReferenceException.
        writer.Write(message!.GetOpCode());
        switch (message)
        {
            case Move move:
                writer.WriteArrayHeader(3);
                writer.Write(move.EntityId);
                writer.Write(move.X);
                writer.Write(move.Y);
                break;
            case PlayerState state:
                // Six plain values plus two nested arrays make eight; the header must change with
                // the fields, or the output is malformed.
                writer.WriteArrayHeader(8);
                writer.Write(state.PlayerId);
                writer.Write(state.Name);
                writer.Write(state.Guild);
                writer.Write(state.Level);
                writer.Write(state.Gold);
                writer.Write(state.Online);
                // Nested arrays carry their own length, which Read uses to size its buffers.
                writer.WriteArrayHeader(state.Position.Length);
                foreach (var value in state.Position)
                    writer.Write(value);
                writer.WriteArrayHeader(state.Items.Length);
                foreach (var value in state.Items)
                    writer.Write(value);
                break;
            default:
                // Reached by a message type without a case above, after the outer header and
                // opcode were already written.
                throw new MessagePackSerializationException($"no opcode for {message.GetType().Name}");
        }
    }

    public static IQSerializable? Read(ref MessagePackReader reader, MessagePackSerializerOptions options)
    {
        if (reader.ReadArrayHeader() != 2)
            throw new MessagePackSerializationException("a message is [opcode, body]");
        ushort opcode = reader.ReadUInt16();
        switch (opcode)
        {
            case Move.OpCode:
                // The field count is not checked, but the header must be consumed to reach the
                // first field.
                reader.ReadArrayHeader();
                // Arguments are evaluated left to right, which matches the order of writing.
                return new Move(reader.ReadInt32(), reader.ReadSingle(), reader.ReadSingle());
            case PlayerState.OpCode:
                reader.ReadArrayHeader();
                // Initialisers run in textual order, so reordering these lines would read the
                // wrong fields; a nil string becomes "".
                var state = new PlayerState
                {
                    PlayerId = reader.ReadInt64(),
                    Name = reader.ReadString() ?? "",
                    Guild = reader.ReadString() ?? "",
                    Level = reader.ReadInt32(),
                    Gold = reader.ReadInt64(),
                    Online = reader.ReadBoolean(),
                };
                var position = new float[reader.ReadArrayHeader()];
                for (var i = 0; i < position.Length; i++)
                    position[i] = reader.ReadSingle();
                var items = new int[reader.ReadArrayHeader()];
                for (var i = 0; i < items.Length; i++)
                    items[i] = reader.ReadInt32();
                state.Position = position;
                state.Items = items;
                return state;
            default:
                // An unknown opcode throws, since there is no layout to read the body with.
                throw new MessagePackSerializationException($"unknown opcode {opcode}");
        }
    }
}
