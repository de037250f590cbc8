namespace QFrameCore.Tests;

/// <summary>Carries another message nested in the root's form.</summary>
public sealed record Envelope(string? Note, ChatMessage? Inner) : IQSerializable
{
    public ushort GetOpCode() => 3;
}
