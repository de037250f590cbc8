/*
 * Maps messages to and from the wire through one table from opcode to type. Serialize and
 * Deserialize hand the private Write and Read to MessagePackArrays, which does the work on the
 * byte arrays. Write and Read must mirror each other: nil for null, otherwise a two-element array
 * whose opcode tells the reader which type the body has.
 */
using Launch.Net.Messages;
using MessagePack;
using MessagePack.Formatters;
using MessagePack.Resolvers;
using QFrameCore;

namespace Launch.Net;

/// <summary>
/// The root serializer over the game's messages: a message is [opcode, body], the body in its own
/// MessagePack layout. Stateless, so sends on the main thread and reads on the transport threads can overlap.
/// </summary>
public sealed class GameRootSerializer : IRootSerializer
{
    // A new message of the game takes one line here.
    private static readonly Dictionary<ushort, Type> sMessageTypes = new()
    {
        [LoginRequest.OpCode] = typeof(LoginRequest),
        [LoginReply.OpCode] = typeof(LoginReply),
        [PingRequest.OpCode] = typeof(PingRequest),
        [PingReply.OpCode] = typeof(PingReply),
        [ServerNotice.OpCode] = typeof(ServerNotice),
    };

    public IReadOnlyList<IMessagePackFormatter> GetFormatters() => [];

    public IReadOnlyList<IFormatterResolver> GetResolvers() => [StandardResolver.Instance];

    public int Serialize(ref byte[] bytes, int offset, IQSerializable? message, IFormatterResolver resolver)
        => MessagePackArrays.Write(ref bytes, offset, message, resolver, Write);

    public IQSerializable? Deserialize(byte[] bytes, int offset, IFormatterResolver resolver, out int readSize)
        => MessagePackArrays.Read(bytes, offset, resolver, Read, out readSize);

    private static void Write(ref MessagePackWriter writer, IQSerializable? message, MessagePackSerializerOptions options)
    {
        if (message == null)
        {
            writer.WriteNil();
            return;
        }

        ushort opCode = message.GetOpCode();
        // Checks the exact type as well as the opcode, so a message that is not in the table, or
        // that reuses another's opcode, fails at the sender instead of being read as the wrong
        // type.
        if (!sMessageTypes.TryGetValue(opCode, out var type) || type != message.GetType())
        {
            throw new MessagePackSerializationException($"no opcode for {message.GetType().Name}");
        }

        // A PingRequest with Sequence 7 goes out as [3, [7]].
        writer.WriteArrayHeader(2);
        writer.Write(opCode);
        MessagePackSerializer.Serialize(type, ref writer, message, options);
    }

    private static IQSerializable? Read(ref MessagePackReader reader, MessagePackSerializerOptions options)
    {
        if (reader.TryReadNil())
        {
            return null;
        }

        // The length is checked before the opcode is read, so a frame of another shape is refused
        // early.
        if (reader.ReadArrayHeader() != 2)
        {
            throw new MessagePackSerializationException("a message is [opcode, body]");
        }

        ushort opCode = reader.ReadUInt16();
        // The opcode must be known first, since it selects the type that reads the body.
        if (!sMessageTypes.TryGetValue(opCode, out var type))
        {
            throw new MessagePackSerializationException($"unknown opcode {opCode}");
        }

        return (IQSerializable?)MessagePackSerializer.Deserialize(type, ref reader, options);
    }
}
