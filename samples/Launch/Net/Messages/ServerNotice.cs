/*
 * Carries a numbered text the server sends unasked; it travels as [5, [Sequence, Text]].
 */
using MessagePack;
using QFrameCore;

namespace Launch.Net.Messages;

[MessagePackObject]
public sealed class ServerNotice : IQSerializable
{
    public const ushort OpCode = 5;

    [Key(0)]
    public int Sequence { get; set; }

    [Key(1)]
    public string Text { get; set; } = "";

    public ushort GetOpCode() => OpCode;
}
