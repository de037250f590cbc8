using System.Runtime.CompilerServices;

namespace QConfig.Helper;

/// <summary>
/// The text cells of one table as strings, one string for a text that repeats: tables repeat names and
/// kinds row after row, and each string spared is one object less to make and for the collector to keep.
/// A text takes the slot of its hash from whatever held it. A table whose texts seldom repeat soon stops
/// looking and makes every string.
/// </summary>
internal sealed class TextPool
{
    private const int SlotBits = 8;
    // Lookups that decide whether the table's texts repeat enough to go on looking.
    private const int Trial = 1024;

    private readonly string?[] slots = new string?[1 << SlotBits];
    private bool pooling = true;
    private int lookups;
    private int hits;

    /// <param name="cell">Not empty.</param>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public string Get(ReadOnlySpan<char> cell)
    {
        if (!pooling)
            return new string(cell);
        if (lookups < Trial && ++lookups == Trial)
            pooling = hits >= Trial / 4;
        var (head, tail) = CharWords.Of(cell);
        var index = (int)((((head * 0x9E3779B97F4A7C15) ^ tail ^ (ulong)cell.Length) * 0xC2B2AE3D27D4EB4F) >> (64 - SlotBits));
        ref var slot = ref slots[index];
        if (slot is { } pooled && cell.SequenceEqual(pooled))
        {
            hits++;
            return pooled;
        }
        return slot = new string(cell);
    }
}
