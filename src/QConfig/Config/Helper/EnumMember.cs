using System.Runtime.CompilerServices;

namespace QConfig.Helper;

/// <summary>
/// One enumeration name with its <see cref="CharWords"/>: a cell of the name's length is compared in two
/// loads, without a loop whose length changes from cell to cell.
/// </summary>
internal readonly struct EnumMember<TEnum>
{
    private readonly string name;
    private readonly ulong head;
    private readonly ulong tail;

    public EnumMember(string name, TEnum value)
    {
        this.name = name;
        Value = value;
        (head, tail) = CharWords.Of(name);
    }

    public TEnum Value { get; }

    /// <param name="cell">Of the name's length.</param>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public bool Matches(ReadOnlySpan<char> cell)
    {
        if (cell.Length > 2 * CharWords.WordChars)
            return cell.SequenceEqual(name);
        var (cellHead, cellTail) = CharWords.Of(cell);
        return (cellHead == head) & (cellTail == tail);
    }
}
