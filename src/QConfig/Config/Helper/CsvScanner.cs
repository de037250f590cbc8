using System.Numerics;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using System.Runtime.Intrinsics;
using System.Runtime.Intrinsics.X86;

namespace QConfig.Helper;

/// <summary>
/// The line loop of every CSV reading form: one forward pass over the text, cells cut out as index
/// ranges. The dialect: lines end at LF, CR or CR LF; lines before the header that are empty or
/// start with "#" (or a quote and "#") are skipped, as are empty and comment lines after it; every
/// quote flips the quoted flag and only an unquoted comma separates cells; a line break ends the
/// row even inside quotes.
/// </summary>
internal static class CsvScanner
{
    public const string ColumnCountMismatch = "列数不匹配";

    public static void Read<TSink>(string text, ref TSink sink) where TSink : struct, ICsvSink
    {
        var position = 0;
        var line = 0;
        int[]? bounds = null;
        try
        {
            while (position < text.Length)
            {
                line++;
                if (bounds == null)
                {
                    var header = GetNextLine(text, ref position);
                    if (header.Length > 0 && !IsComment(header))
                    {
                        var names = SplitHeader(header);
                        bounds = new int[names.Length * 2];
                        sink.Header(names);
                    }
                }
                else if (!IgnoreBlankOrComment(text, ref position))
                {
                    position = SplitRow(text, position, bounds, out var escapes);
                    sink.Row(text, bounds, escapes);
                }
            }
        }
        catch (Exception e)
        {
            throw new CsvLineException(line, e);
        }
    }

    /// <summary>
    /// The cell's characters without one pair of enclosing quotes. <paramref name="start"/> and
    /// <paramref name="end"/> must be the bounds of a cell that this scanner cut out of the text.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static ReadOnlySpan<char> Cell(string text, int start, int end)
    {
        // Read per cell of every row: the scanner's bounds lie inside the text, so no check is repeated.
        // The text is never null here, so its first character is taken without the null test of a span.
        ref var first = ref Unsafe.AsRef(in text.GetPinnableReference());
        if (end - start >= 2)
        {
            // Quoted and plain cells alternate at random: strip the pair without a branch on it.
            var quoted = (Unsafe.Add(ref first, start) == '"') & (Unsafe.Add(ref first, end - 1) == '"');
            var shift = quoted ? 1 : 0;
            start += shift;
            end -= shift;
        }
        return MemoryMarshal.CreateReadOnlySpan(ref Unsafe.Add(ref first, start), end - start);
    }

    /// <summary>The cell's text (rule of <see cref="Cell"/>), empty without allocation.</summary>
    public static string GetString(string text, int start, int end)
    {
        var cell = Cell(text, start, end);
        return cell.IsEmpty ? string.Empty : new string(cell);
    }

    private static bool IsComment(ReadOnlySpan<char> line) =>
        line[0] == '#' || (line[0] == '"' && line.Length > 1 && line[1] == '#');

    /// <summary>The line starting at <paramref name="position"/> without its break; moves past the break.</summary>
    private static ReadOnlySpan<char> GetNextLine(string text, ref int position)
    {
        var rest = text.AsSpan(position);
        var length = rest.IndexOfAny('\r', '\n');
        if (length < 0)
        {
            position = text.Length;
            return rest;
        }
        position += length + BreakLength(text, position + length);
        return rest[..length];
    }

    private static int BreakLength(string text, int breakAt) =>
        text[breakAt] == '\r' && breakAt + 1 < text.Length && text[breakAt + 1] == '\n' ? 2 : 1;

    /// <summary>Consumes one empty or comment line and answers true, or leaves a data row in place.</summary>
    private static bool IgnoreBlankOrComment(string text, ref int position)
    {
        var c = text[position];
        if (c is '\r' or '\n')
        {
            position += BreakLength(text, position);
            return true;
        }
        if (c == '#' || (c == '"' && position + 1 < text.Length && text[position + 1] == '#'))
        {
            GetNextLine(text, ref position);
            return true;
        }
        return false;
    }

    private static string[] SplitHeader(ReadOnlySpan<char> line)
    {
        var names = new string[line.Count(',') + 1];
        var index = 0;
        foreach (var range in line.Split(','))
        {
            var name = line[range];
            if (name.Length > 0 && name[0] == '"')
            {
                if (name.Length == 1)
                    throw new FormatException("CSV的列名不能只有一个引号");
                if (name[^1] == '"')
                    name = name[1..^1];
            }
            if (name.IsEmpty)
                throw new FormatException("CSV的列名不能为空");
            names[index++] = new string(name);
        }
        return names;
    }

    /// <summary>
    /// Fills <paramref name="bounds"/> with the row's cells; returns where the next line starts.
    /// <paramref name="escapes"/> is false when the row surely holds no backslash.
    /// </summary>
    private static int SplitRow(string text, int position, int[] bounds, out bool escapes)
    {
        var lastCell = bounds.Length - 2;
        var cell = 0;
        var cellStart = position;
        // All ones inside quotes; kept in registers, as are the backslashes, rather than behind the out parameter.
        var quoted = 0u;
        var backslashSeen = 0u;
        ref var first = ref Unsafe.As<char, ushort>(ref MemoryMarshal.GetReference(text.AsSpan()));
        // The special characters of a block are found at once, and its cells ended from their masks.
        for (var block = position; block < text.Length;)
        {
            var width = SpecialsIn(ref first, block, text.Length, out var commas, out var quotes, out var breaks, out var backslashes);
            // A backslash past the row's end in its last block only costs its text cells a look.
            backslashSeen |= backslashes;
            // The row's part of the block ends at its first line break, quoted or not.
            var lowestBreak = breaks & (0u - breaks);
            var row = lowestBreak == 0 ? ~0u : lowestBreak - 1;
            // A bit per character after an odd number of quotes: a comma there is text. The last bit is
            // whether the block ends inside quotes.
            var inQuotes = PrefixParity(quotes & row) ^ quoted;
            quoted = (uint)((int)inQuotes >> 31);
            var separators = commas & row & ~inQuotes;
            var count = BitOperations.PopCount(separators);
            // One count per block instead of a test per comma: a row of too many cells is refused either way.
            if (cell + 2 * count > lastCell)
                throw new FormatException(ColumnCountMismatch);
            cellStart = EndCells(bounds, cell, cellStart, block, separators);
            cell += 2 * count;
            if (lowestBreak != 0)
            {
                escapes = backslashSeen != 0;
                var i = block + BitOperations.TrailingZeroCount(lowestBreak);
                return EndRow(bounds, cell, cellStart, i, quoted != 0, i + BreakLength(text, i));
            }
            block += width;
        }
        escapes = backslashSeen != 0;
        return EndRow(bounds, cell, cellStart, text.Length, quoted != 0, text.Length);
    }

    /// <summary>Bit i is the parity of the set bits 0 to i.</summary>
    private static uint PrefixParity(uint bits)
    {
        // A carry-less multiplication by all ones is the running parity in one instruction.
        if (Pclmulqdq.IsSupported)
            return (uint)Pclmulqdq.CarrylessMultiply(Vector128.CreateScalar((ulong)bits), Vector128.CreateScalar(ulong.MaxValue), 0).ToScalar();
        bits ^= bits << 1;
        bits ^= bits << 2;
        bits ^= bits << 4;
        bits ^= bits << 8;
        bits ^= bits << 16;
        return bits;
    }

    /// <summary>
    /// Ends a cell at each set bit of <paramref name="separators"/>, which the caller made sure the bounds
    /// can hold, from bounds slot <paramref name="cell"/> on; returns where the next cell starts.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static int EndCells(int[] bounds, int cell, int cellStart, int block, uint separators)
    {
        ref var slot = ref Unsafe.Add(ref MemoryMarshal.GetArrayDataReference(bounds), cell);
        for (; separators != 0; separators &= separators - 1)
        {
            var comma = block + BitOperations.TrailingZeroCount(separators);
            slot = cellStart;
            Unsafe.Add(ref slot, 1) = comma;
            slot = ref Unsafe.Add(ref slot, 2);
            cellStart = comma + 1;
        }
        return cellStart;
    }

    /// <summary>
    /// A bit per comma, per quote, per CR or LF and per backslash among the characters from
    /// <paramref name="block"/> on; returns how many were looked at.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static int SpecialsIn(ref ushort first, int block, int length, out uint commas, out uint quotes, out uint breaks, out uint backslashes)
    {
        if (Vector512.IsHardwareAccelerated && block + Vector512<ushort>.Count <= length)
        {
            var chars = Vector512.LoadUnsafe(ref first, (nuint)block);
            commas = (uint)Vector512.Equals(chars, Vector512.Create((ushort)',')).ExtractMostSignificantBits();
            quotes = (uint)Vector512.Equals(chars, Vector512.Create((ushort)'"')).ExtractMostSignificantBits();
            breaks = (uint)(Vector512.Equals(chars, Vector512.Create((ushort)'\r')) | Vector512.Equals(chars, Vector512.Create((ushort)'\n'))).ExtractMostSignificantBits();
            backslashes = (uint)Vector512.Equals(chars, Vector512.Create((ushort)'\\')).ExtractMostSignificantBits();
            return Vector512<ushort>.Count;
        }
        if (Vector256.IsHardwareAccelerated && block + Vector256<byte>.Count <= length)
        {
            // Two blocks of characters narrowed to bytes, each character above 255 as 255: only ASCII is special.
            var limit = Vector256.Create((ushort)byte.MaxValue);
            var chars = Vector256.Narrow(
                Vector256.Min(Vector256.LoadUnsafe(ref first, (nuint)block), limit),
                Vector256.Min(Vector256.LoadUnsafe(ref first, (nuint)block + (nuint)Vector256<ushort>.Count), limit));
            commas = Vector256.Equals(chars, Vector256.Create((byte)',')).ExtractMostSignificantBits();
            quotes = Vector256.Equals(chars, Vector256.Create((byte)'"')).ExtractMostSignificantBits();
            breaks = (Vector256.Equals(chars, Vector256.Create((byte)'\r')) | Vector256.Equals(chars, Vector256.Create((byte)'\n'))).ExtractMostSignificantBits();
            backslashes = Vector256.Equals(chars, Vector256.Create((byte)'\\')).ExtractMostSignificantBits();
            return Vector256<byte>.Count;
        }
        if (Vector256.IsHardwareAccelerated && block + Vector256<ushort>.Count <= length)
        {
            var chars = Vector256.LoadUnsafe(ref first, (nuint)block);
            commas = Vector256.Equals(chars, Vector256.Create((ushort)',')).ExtractMostSignificantBits();
            quotes = Vector256.Equals(chars, Vector256.Create((ushort)'"')).ExtractMostSignificantBits();
            breaks = (Vector256.Equals(chars, Vector256.Create((ushort)'\r')) | Vector256.Equals(chars, Vector256.Create((ushort)'\n'))).ExtractMostSignificantBits();
            backslashes = Vector256.Equals(chars, Vector256.Create((ushort)'\\')).ExtractMostSignificantBits();
            return Vector256<ushort>.Count;
        }
        if (Vector128.IsHardwareAccelerated && block + Vector128<ushort>.Count <= length)
        {
            var chars = Vector128.LoadUnsafe(ref first, (nuint)block);
            commas = Vector128.Equals(chars, Vector128.Create((ushort)',')).ExtractMostSignificantBits();
            quotes = Vector128.Equals(chars, Vector128.Create((ushort)'"')).ExtractMostSignificantBits();
            breaks = (Vector128.Equals(chars, Vector128.Create((ushort)'\r')) | Vector128.Equals(chars, Vector128.Create((ushort)'\n'))).ExtractMostSignificantBits();
            backslashes = Vector128.Equals(chars, Vector128.Create((ushort)'\\')).ExtractMostSignificantBits();
            return Vector128<ushort>.Count;
        }
        var c = Unsafe.Add(ref first, block);
        commas = c == ',' ? 1u : 0u;
        quotes = c == '"' ? 1u : 0u;
        breaks = c is '\r' or '\n' ? 1u : 0u;
        backslashes = c == '\\' ? 1u : 0u;
        return 1;
    }

    private static int EndRow(int[] bounds, int cell, int cellStart, int rowEnd, bool quoted, int next)
    {
        // A row that ends inside quotes loses its open cell, so it is always one short.
        if (quoted || cell != bounds.Length - 2)
            throw new FormatException(ColumnCountMismatch);
        bounds[cell] = cellStart;
        bounds[cell + 1] = rowEnd;
        return next;
    }
}
