using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;

namespace QConfig.Helper;

/// <summary>The first and the last characters of a text packed into two words, read in two loads without a loop.</summary>
internal static class CharWords
{
    /// <summary>Up to twice this many characters, the two overlapping words cover the whole text.</summary>
    public const int WordChars = sizeof(ulong) / sizeof(char);

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static (ulong Head, ulong Tail) Of(ReadOnlySpan<char> text)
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
