using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;

namespace QConfig.Helper;

/// <summary>
/// One enumeration name with its first and last characters packed into words: a cell of the name's
/// length is compared in two loads, without a loop whose length changes from cell to cell.
/// </summary>
internal readonly struct EnumMember<TEnum>
{
    // Up to eight characters, the two overlapping words cover the whole name.
    private const int WordChars = sizeof(ulong) / sizeof(char);

    private readonly string name;
    private readonly ulong head;
    private readonly ulong tail;

    public EnumMember(string name, TEnum value)
    {
        this.name = name;
        Value = value;
        (head, tail) = Words(name);
    }

    public TEnum Value { get; }

    /// <param name="cell">Of the name's length.</param>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public bool Matches(ReadOnlySpan<char> cell)
    {
        if (cell.Length > 2 * WordChars)
            return cell.SequenceEqual(name);
        var (cellHead, cellTail) = Words(cell);
        return (cellHead == head) & (cellTail == tail);
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static (ulong Head, ulong Tail) Words(ReadOnlySpan<char> text)
    {
        ref var first = ref Unsafe.As<char, byte>(ref MemoryMarshal.GetReference(text));
        ref var last = ref Unsafe.As<char, byte>(ref Unsafe.Add(ref MemoryMarshal.GetReference(text), text.Length));
        if (text.Length >= WordChars)
            return (Unsafe.ReadUnaligned<ulong>(ref first), Unsafe.ReadUnaligned<ulong>(ref Unsafe.Subtract(ref last, sizeof(ulong))));
        if (text.Length >= 2)
            return (Unsafe.ReadUnaligned<uint>(ref first), Unsafe.ReadUnaligned<uint>(ref Unsafe.Subtract(ref last, sizeof(uint))));
        return (text.Length == 1 ? Unsafe.ReadUnaligned<ushort>(ref first) : 0ul, 0ul);
    }
}
