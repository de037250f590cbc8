using MessagePack;
using MessagePack.Formatters;
using MessagePack.Resolvers;
using Launch.Net.Messages;
using QFrameCore;

namespace Launch.Net;

/// <summary>
/// The root serializer over the game's messages: a message is [opcode, body], the body in its own
/// MessagePack layout. Stateless, so sends on the main thread and reads on the transport threads can overlap.
/// </summary>
public sealed class GameRootSerializer : IRootSerializer
{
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

        writer.WriteArrayHeader(2);
        writer.Write(message.GetOpCode());
        switch (message)
        {
            case LoginRequest login:
                Body(ref writer, login, options);
                break;
            case LoginReply reply:
                Body(ref writer, reply, options);
                break;
            case PingRequest ping:
                Body(ref writer, ping, options);
                break;
            case PingReply pong:
                Body(ref writer, pong, options);
                break;
            case ServerNotice notice:
                Body(ref writer, notice, options);
                break;
            default:
                throw new MessagePackSerializationException($"no opcode for {message.GetType().Name}");
        }
    }

    private static IQSerializable? Read(ref MessagePackReader reader, MessagePackSerializerOptions options)
    {
        if (reader.TryReadNil())
        {
            return null;
        }

        if (reader.ReadArrayHeader() != 2)
        {
            throw new MessagePackSerializationException("a message is [opcode, body]");
        }

        ushort opCode = reader.ReadUInt16();
        return opCode switch
        {
            LoginRequest.OpCode => Body<LoginRequest>(ref reader, options),
            LoginReply.OpCode => Body<LoginReply>(ref reader, options),
            PingRequest.OpCode => Body<PingRequest>(ref reader, options),
            PingReply.OpCode => Body<PingReply>(ref reader, options),
            ServerNotice.OpCode => Body<ServerNotice>(ref reader, options),
            _ => throw new MessagePackSerializationException($"unknown opcode {opCode}"),
        };
    }

    private static void Body<T>(ref MessagePackWriter writer, T body, MessagePackSerializerOptions options)
        => options.Resolver.GetFormatterWithVerify<T>().Serialize(ref writer, body, options);

    private static T Body<T>(ref MessagePackReader reader, MessagePackSerializerOptions options)
        => options.Resolver.GetFormatterWithVerify<T>().Deserialize(ref reader, options);
}
