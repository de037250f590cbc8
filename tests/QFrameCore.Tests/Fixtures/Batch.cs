namespace QFrameCore.Tests;

/// <summary>Carries many sibling messages side by side, for depth limits that must not count width.</summary>
public sealed record Batch(Ping[] Items) : IQSerializable
{
    public ushort GetOpCode() => 7;
}
