/*
 * Defines the small message, three numbers under opcode 11.
 */
namespace QFrameCore.Benchmarks;

public sealed record Move(int EntityId, float X, float Y) : IQSerializable
{
    /// <summary>
    /// A constant, so that Read can use it as a case label; it must differ from the other opcodes
    /// there.
    /// </summary>
    public const ushort OpCode = 11;

    public ushort GetOpCode() => OpCode;
}
