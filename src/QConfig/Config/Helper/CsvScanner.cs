using System.Numerics;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using System.Runtime.Intrinsics;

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
                    position = SplitRow(text, position, bounds);
                    sink.Row(text, bounds);
                }
            }
        }
        catch (Exception e)
        {
            throw new CsvLineException(line, e);
        }
    }

    /// <summary>
    /// A first capacity for a list of <typeparamref name="T"/>: the line count, an upper bound of the
    /// rows, but never more elements than the text's own bytes would fill, since blank and comment
    /// lines count as lines too; a text with more rows than that grows the list.
    /// </summary>
    public static int EstimateRows<T>(string text)
    {
        var breaks = text.AsSpan().Count('\n');
        var lines = breaks > 0 ? breaks + 1 : text.AsSpan().Count('\r') + 1;
        return Math.Min(lines, text.Length * sizeof(char) / Unsafe.SizeOf<T>() + 1);
    }

    /// <summary>The cell's characters without one pair of enclosing quotes.</summary>
    public static ReadOnlySpan<char> Cell(string text, int start, int end)
    {
        if (end - start >= 2)
        {
            // Quoted and plain cells alternate at random: strip the pair without a branch on it.
            var quoted = (text[start] == '"') & (text[end - 1] == '"');
            var shift = quoted ? 1 : 0;
            start += shift;
            end -= shift;
        }
        return text.AsSpan(start, end - start);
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

    /// <summary>Fills <paramref name="bounds"/> with the row's cells; returns where the next line starts.</summary>
    private static int SplitRow(string text, int position, int[] bounds)
    {
        var lastCell = bounds.Length - 2;
        var cell = 0;
        var cellStart = position;
        var quoted = false;
        ref var first = ref Unsafe.As<char, ushort>(ref MemoryMarshal.GetReference(text.AsSpan()));
        // The special characters of a block are found at once and then visited in order.
        for (var block = position; block < text.Length;)
        {
            var mask = SpecialsIn(ref first, block, text.Length, out var width);
            for (; mask != 0; mask &= mask - 1)
            {
                var i = block + BitOperations.TrailingZeroCount(mask);
                switch (text[i])
                {
                    case '"':
                        quoted = !quoted;
                        break;
                    case ',':
                        if (quoted)
                            break;
                        if (cell == lastCell)
                            throw new FormatException(ColumnCountMismatch);
                        bounds[cell] = cellStart;
                        bounds[cell + 1] = i;
                        cell += 2;
                        cellStart = i + 1;
                        break;
                    default:
                        return EndRow(bounds, cell, cellStart, i, quoted, i + BreakLength(text, i));
                }
            }
            block += width;
        }
        return EndRow(bounds, cell, cellStart, text.Length, quoted, text.Length);
    }

    /// <summary>A bit per comma, quote, CR or LF among the characters from <paramref name="block"/> on.</summary>
    private static uint SpecialsIn(ref ushort first, int block, int length, out int width)
    {
        if (Vector256.IsHardwareAccelerated && block + Vector256<ushort>.Count <= length)
        {
            width = Vector256<ushort>.Count;
            var chars = Vector256.LoadUnsafe(ref first, (nuint)block);
            return (Vector256.Equals(chars, Vector256.Create((ushort)',')) | Vector256.Equals(chars, Vector256.Create((ushort)'"'))
                | Vector256.Equals(chars, Vector256.Create((ushort)'\r')) | Vector256.Equals(chars, Vector256.Create((ushort)'\n')))
                .ExtractMostSignificantBits();
        }
        if (Vector128.IsHardwareAccelerated && block + Vector128<ushort>.Count <= length)
        {
            width = Vector128<ushort>.Count;
            var chars = Vector128.LoadUnsafe(ref first, (nuint)block);
            return (Vector128.Equals(chars, Vector128.Create((ushort)',')) | Vector128.Equals(chars, Vector128.Create((ushort)'"'))
                | Vector128.Equals(chars, Vector128.Create((ushort)'\r')) | Vector128.Equals(chars, Vector128.Create((ushort)'\n')))
                .ExtractMostSignificantBits();
        }
        width = 1;
        return Unsafe.Add(ref first, block) is ',' or '"' or '\r' or '\n' ? 1u : 0u;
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
