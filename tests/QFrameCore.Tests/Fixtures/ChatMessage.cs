/*
 * Chat fixture with opcode 2; SameAs compares payload bytes, because record equality compares the
 * arrays by reference.
 */
namespace QFrameCore.Tests;

public sealed record ChatMessage(int From, string? Text, byte[]? Payload = null) : IQSerializable
{
    public ushort GetOpCode() => 2;

    /// <summary>
    /// A null payload and an empty one count as different.
    /// </summary>
    public bool SameAs(ChatMessage? other)
        => other != null && From == other.From && Text == other.Text
           && (Payload ?? []).AsSpan().SequenceEqual(other.Payload ?? []) && (Payload == null) == (other.Payload == null);
}
