using QFrameCore;

namespace Launch;

/// <summary>The probe's one message: a number.</summary>
public sealed record ProbeMessage(int Value) : IQSerializable
{
    public const ushort OpCode = 7;

    public ushort GetOpCode() => OpCode;
}
