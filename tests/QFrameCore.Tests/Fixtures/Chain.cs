namespace QFrameCore.Tests;

/// <summary>A message that nests itself, for depth limits.</summary>
public sealed record Chain : IQSerializable
{
    public Chain? Next { get; init; }

    public ushort GetOpCode() => 5;

    /// <summary>The test root's bytes of a chain of <paramref name="depth"/> links.</summary>
    public static byte[] Wire(int depth)
        => Enumerable.Repeat(new byte[] { 0x92, 0x05 }, depth).SelectMany(b => b).Append((byte)0xC0).ToArray();
}
