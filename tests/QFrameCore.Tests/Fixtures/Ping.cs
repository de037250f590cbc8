/*
 * Fixture message with opcode 1 whose body is one integer.
 */
namespace QFrameCore.Tests;

public sealed record Ping(int Seq) : IQSerializable
{
    public ushort GetOpCode() => 1;
}
