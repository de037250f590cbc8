namespace QFrameCore.Tests;

/// <summary>A message for which the root writes nothing.</summary>
public sealed record SilentMessage : IQSerializable
{
    public ushort GetOpCode() => 4;
}
