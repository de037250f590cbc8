namespace QFrameCore.Tests;

/// <summary>A message of a value type.</summary>
public readonly record struct Coord(int X, int Y) : IQSerializable
{
    public ushort GetOpCode() => 6;
}
