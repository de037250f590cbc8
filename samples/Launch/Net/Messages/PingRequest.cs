/*
 * Asks for a PingReply carrying the same Sequence; opcode 3.
 */
using MessagePack;
using QFrameCore;

namespace Launch.Net.Messages;

[MessagePackObject]
public sealed class PingRequest : IQSerializable
{
    public const ushort OpCode = 3;

    [Key(0)]
    public int Sequence { get; set; }

    public ushort GetOpCode() => OpCode;
}
