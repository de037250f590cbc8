/*
 * Opens a session for an account; it travels as [1, [Account]].
 */
using MessagePack;
using QFrameCore;

namespace Launch.Net.Messages;

[MessagePackObject]
public sealed class LoginRequest : IQSerializable
{
    public const ushort OpCode = 1;

    [Key(0)]
    public string Account { get; set; } = "";

    public ushort GetOpCode() => OpCode;
}
