/*
 * Answers a PingRequest, repeating its Sequence so that the client can match the two; opcode 4.
 */
using MessagePack;
using QFrameCore;

namespace Launch.Net.Messages;

[MessagePackObject]
public sealed class PingReply : IQSerializable
{
    public const ushort OpCode = 4;

    [Key(0)]
    public int Sequence { get; set; }

    /// <summary>The server's clock, Unix milliseconds.</summary>
    [Key(1)]
    public long ServerTime { get; set; }

    public ushort GetOpCode() => OpCode;
}
