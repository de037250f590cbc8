/*
 * Defines the larger message under opcode 12, with strings and arrays that start out empty rather
 * than null.
 */
namespace QFrameCore.Benchmarks;

public sealed class PlayerState : IQSerializable
{
    public const ushort OpCode = 12;

    public long PlayerId { get; set; }
    public string Name { get; set; } = "";
    public string Guild { get; set; } = "";
    public int Level { get; set; }
    public long Gold { get; set; }
    public bool Online { get; set; }
    public float[] Position { get; set; } = [];
    public int[] Items { get; set; } = [];

    public ushort GetOpCode() => OpCode;

    /// <summary>
    /// Compares arrays element by element; plain == would compare references and fail for a message
    /// that was read back.
    /// </summary>
    public bool SameAs(PlayerState other)
        => PlayerId == other.PlayerId && Name == other.Name && Guild == other.Guild && Level == other.Level
           && Gold == other.Gold && Online == other.Online && Position.AsSpan().SequenceEqual(other.Position)
           && Items.AsSpan().SequenceEqual(other.Items);
}
