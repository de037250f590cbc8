using System.Numerics;
using System.Runtime.CompilerServices;

namespace QConfig.Helper;

/// <summary>
/// Fast paths for the plain numbers that fill tables (a sign, digits, at most one point). They give
/// exactly what the invariant-culture parse gives; anything else is left to that parse.
/// </summary>
internal static class PlainNumber
{
    private const int MaxDigits = 18;

    private static readonly float[] singlePowers = [1e0f, 1e1f, 1e2f, 1e3f, 1e4f, 1e5f, 1e6f, 1e7f, 1e8f, 1e9f, 1e10f];
    private static readonly double[] doublePowers =
    [
        1e0, 1e1, 1e2, 1e3, 1e4, 1e5, 1e6, 1e7, 1e8, 1e9, 1e10, 1e11,
        1e12, 1e13, 1e14, 1e15, 1e16, 1e17, 1e18, 1e19, 1e20, 1e21, 1e22,
    ];

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static bool TryInteger<T>(ReadOnlySpan<char> text, out T value) where T : IBinaryInteger<T>
    {
        if (Scan(text, false, out var digits, out _, out var negative))
        {
            var signed = negative ? -(long)digits : (long)digits;
            value = T.CreateSaturating(signed);
            if (long.CreateSaturating(value) == signed)
                return true;
        }
        value = T.Zero;
        return false;
    }

    // Both the digits and the power of ten are exact, so one correctly rounded division is the parse.
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static bool TrySingle(ReadOnlySpan<char> text, out float value)
    {
        if (Scan(text, true, out var digits, out var scale, out var negative) && digits <= 1 << 24 && scale < singlePowers.Length)
        {
            // Through a signed integer: the digits fit one, and its conversion is a single instruction.
            // The sign as a bit, not a branch: it falls at random, and a negative zero stays negative.
            value = BitConverter.Int32BitsToSingle(BitConverter.SingleToInt32Bits((int)digits / singlePowers[scale]) | (negative ? 1 : 0) << 31);
            return true;
        }
        value = 0;
        return false;
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static bool TryDouble(ReadOnlySpan<char> text, out double value)
    {
        if (Scan(text, true, out var digits, out var scale, out var negative) && digits <= 1UL << 53 && scale < doublePowers.Length)
        {
            value = BitConverter.Int64BitsToDouble(BitConverter.DoubleToInt64Bits((long)digits / doublePowers[scale]) | (long)(negative ? 1 : 0) << 63);
            return true;
        }
        value = 0;
        return false;
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static bool Scan(ReadOnlySpan<char> text, bool allowPoint, out ulong digits, out int scale, out bool negative)
    {
        digits = 0;
        scale = 0;
        negative = false;
        var i = 0;
        if (text.Length > 0)
        {
            // Signs fall at random in tables: computed, not branched on.
            var first = text[0];
            negative = first == '-';
            i = negative | (first == '+') ? 1 : 0;
        }
        // The integer digits, then at most one point and the fraction digits: one test per digit. More than
        // MaxDigits digits may wrap the value, but such a text is refused below.
        var start = i;
        for (; i < text.Length; i++)
        {
            var digit = (uint)(text[i] - '0');
            if (digit > 9)
                break;
            digits = digits * 10 + digit;
        }
        var count = i - start;
        if (i < text.Length)
        {
            if (text[i] != '.' || !allowPoint)
                return false;
            var fraction = ++i;
            for (; i < text.Length; i++)
            {
                var digit = (uint)(text[i] - '0');
                if (digit > 9)
                    return false;
                digits = digits * 10 + digit;
            }
            scale = i - fraction;
            count += scale;
        }
        return count is > 0 and <= MaxDigits;
    }
}
