/*
 * Answers a LoginRequest; with opcode 2 it travels as [2, [PlayerId, Welcome]].
 */
using MessagePack;
using QFrameCore;

namespace Launch.Net.Messages;

[MessagePackObject]
public sealed class LoginReply : IQSerializable
{
    public const ushort OpCode = 2;

    [Key(0)]
    public long PlayerId { get; set; }

    [Key(1)]
    public string Welcome { get; set; } = "";

    public ushort GetOpCode() => OpCode;
}
