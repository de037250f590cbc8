namespace QFrameCore.Tests;

/// <summary>A message that nests itself, for depth limits.</summary>
public sealed record Chain : IQSerializable
{
    public Chain? Next { get; init; }

    public ushort GetOpCode() => 5;
}
