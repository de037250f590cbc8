/*
 * Reads thousands of random texts both with CsvHelper and with a simple reader written here, and
 * requires the same outcome. Structured makes texts that are mostly well formed, while Noise
 * strings together characters that are often syntax. Actual and Reference each reduce their
 * reading to one string, either the rendered table or the failing line with its cause, so a change
 * to the dialect has to be made in Reference too.
 */
using System.Text;
using QConfig.Helper;

namespace QConfig.Tests.Helper;

/// <summary>
/// The block-wise reader against a character-by-character reading of the dialect's rules, on random
/// texts long enough to cross many blocks.
/// </summary>
public class CsvReferenceTests
{
    [Fact]
    public void Random_texts_read_as_the_rules_say()
    {
        // The fixed seed makes the sample number in a failure message enough to get the same text
        // again.
        var random = new Random(1234);
        for (var sample = 0; sample < 4000; sample++)
        {
            var text = sample % 2 == 0 ? Structured(random) : Noise(random);
            Assert.True(Reference(text) == Actual(text), $"sample {sample}: {Escape(text)}");
        }
    }

    private static string Noise(Random random)
    {
        // The comma stands twice to double its chance of being drawn.
        const string alphabet = "ab,,\"\r\n# xyz0123456789";
        var text = new StringBuilder();
        for (var length = random.Next(0, 300); length > 0; length--)
            text.Append(alphabet[random.Next(alphabet.Length)]);
        return text.ToString();
    }

    private static string Structured(Random random)
    {
        // An unclosed quote turns later commas into text, and "#c" as the first cell makes the
        // whole line a comment.
        string[] pieces = ["1", "alpha", "\"x,y\"", "\"a\"\"b\"", "", "  ", "\"q", "#c", "long-cell-text-beyond-one-block"];
        string[] breaks = ["\n", "\r\n", "\r", "\n\r"];
        var columns = random.Next(1, 6);
        var text = new StringBuilder(string.Join(",", Enumerable.Range(0, columns).Select(i => "c" + i)));
        for (var row = random.Next(0, 12); row > 0; row--)
        {
            text.Append(breaks[random.Next(breaks.Length)]);
            // About one row in ten draws a change of -1, 0 or +1 cells, to reach the column count
            // errors. Math.Max below keeps at least one cell when a single-column row draws -1.
            var cells = columns + (random.Next(10) == 0 ? random.Next(-1, 2) : 0);
            text.AppendJoin(",", Enumerable.Range(0, Math.Max(cells, 1)).Select(_ => pieces[random.Next(pieces.Length)]));
        }
        return text.ToString();
    }

    private static string Actual(string text)
    {
        try
        {
            var rows = CsvHelper.Deserialize(text, out var keys);
            return Render(keys, rows.Select(row => row.ToList()));
        }
        catch (CsvLineException e)
        {
            return $"line {e.Line}: {e.InnerException!.Message}";
        }
    }

    // The rules read literally, one character at a time.
    private static string Reference(string text)
    {
        var position = 0;
        var line = 0;
        string[]? names = null;
        var rows = new List<List<string>>();
        while (position < text.Length)
        {
            // Each turn of the loop consumes one line, so blank lines and comments are counted
            // before they are skipped.
            line++;
            if (names == null)
            {
                var end = LineEnd(text, position);
                var header = text[position..end];
                position = AfterBreak(text, end);
                if (header.Length == 0 || header[0] == '#' || header.StartsWith("\"#"))
                    continue;
                names = header.Split(',');
                for (var i = 0; i < names.Length; i++)
                {
                    // Tested before Unquote, which leaves a lone quote as it is, so the check for
                    // an empty name would not catch it.
                    if (names[i] == "\"")
                        return $"line {line}: CSV的列名不能只有一个引号";
                    names[i] = Unquote(names[i]);
                    if (names[i].Length == 0)
                        return $"line {line}: CSV的列名不能为空";
                }
                continue;
            }
            var c = text[position];
            if (c is '\n' or '\r')
            {
                position = AfterBreak(text, position);
                continue;
            }
            if (c == '#' || (c == '"' && position + 1 < text.Length && text[position + 1] == '#'))
            {
                position = AfterBreak(text, LineEnd(text, position));
                continue;
            }
            var cells = new List<string>();
            var start = position;
            var quoted = false;
            var at = position;
            for (; at < text.Length && text[at] is not ('\r' or '\n'); at++)
            {
                if (text[at] == '"')
                {
                    // Each quote flips the state, so a doubled quote flips it twice and changes
                    // nothing.
                    quoted = !quoted;
                }
                else if (text[at] == ',' && !quoted)
                {
                    // A comma after the last expected cell means one too many. With two names,
                    // "1,2," passes the first comma at count 0 and fails at the second at count 1.
                    if (cells.Count == names.Length - 1)
                        return $"line {line}: 列数不匹配";
                    cells.Add(Unquote(text[start..at]));
                    start = at + 1;
                }
            }
            // A quote still open at the line end drops the last cell, so the row comes up short
            // and fails the count below.
            if (!quoted)
                cells.Add(Unquote(text[start..at]));
            if (cells.Count != names.Length)
                return $"line {line}: 列数不匹配";
            rows.Add(cells);
            position = AfterBreak(text, at);
        }
        return Render(names, rows);
    }

    private static int LineEnd(string text, int from)
    {
        while (from < text.Length && text[from] is not ('\r' or '\n'))
            from++;
        return from;
    }

    /// <summary>
    /// Only CR LF is taken as a pair. For LF CR this steps over the LF alone, and the CR then
    /// counts as a blank line.
    /// </summary>
    private static int AfterBreak(string text, int at) =>
        at >= text.Length ? text.Length
        : text[at] == '\r' && at + 1 < text.Length && text[at + 1] == '\n' ? at + 2
        : at + 1;

    /// <summary>
    /// Strips one outer pair and leaves inner quotes alone; the length check keeps a lone quote
    /// from counting as both ends.
    /// </summary>
    private static string Unquote(string cell) => cell.Length >= 2 && cell[0] == '"' && cell[^1] == '"' ? cell[1..^1] : cell;

    /// <summary>
    /// Neither generator emits "|" or ";", so different cells cannot join into the same text.
    /// </summary>
    private static string Render(string[]? names, IEnumerable<List<string>> rows) =>
        names == null ? "(no header)" : string.Join(" ; ", rows.Select(row => string.Join("|", row)).Prepend(string.Join("|", names)));

    private static string Escape(string text) => text.Replace("\r", "\\r").Replace("\n", "\\n");
}
