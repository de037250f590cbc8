/*
 * Generates the CSV text that the readers are compared on. Create writes a header and then the
 * rows, and AppendCell picks a cell's content from its column position modulo six. The fixed
 * default seed gives the same text for the same shape, so separate runs and readers see equal
 * input.
 */
using System.Globalization;
using System.Text;

namespace QConfig.Csv.Benchmarks;

/// <summary>
/// Seeded tables that every reader reads alike: CR LF line ends, some text cells quoted around a
/// comma, no doubled quotes, no quoted line breaks, no comments.
/// </summary>
public static class BenchData
{
    /// <summary>
    /// The letters repeat in the order of the cell kinds in AppendCell, and the names match the
    /// properties of Row; Create can name at most these 20 columns.
    /// </summary>
    public static readonly string[] ColumnNames = "I0,F0,L0,B0,E0,T0,I1,F1,L1,B1,E1,T1,I2,F2,L2,B2,E2,T2,I3,F3".Split(',');

    private static readonly string[] words = ["alpha", "beta", "gamma", "delta", "epsilon", "zeta", "eta", "theta"];

    public static string Create(int rows, int columns, int seed = 20240601)
    {
        var random = new Random(seed);
        // Reserves about eight characters a cell to limit regrowth; the builder still grows if
        // that falls short.
        var text = new StringBuilder(rows * columns * 8);
        text.AppendJoin(',', ColumnNames.Take(columns)).Append("\r\n");
        for (var row = 0; row < rows; row++)
        {
            for (var column = 0; column < columns; column++)
            {
                if (column > 0)
                    text.Append(',');
                // Column 7, for instance, has kind 1 and gets a float, which agrees with its name
                // F1.
                AppendCell(text, random, column % 6);
            }
            text.Append("\r\n");
        }
        return text.ToString();
    }

    private static void AppendCell(StringBuilder text, Random random, int kind)
    {
        var invariant = CultureInfo.InvariantCulture;
        switch (kind)
        {
            case 0:
                text.Append(random.Next(-1_000_000, 1_000_000).ToString(invariant));
                break;
            case 1:
                text.Append((random.NextDouble() * 10_000 - 5_000).ToString("0.###", invariant));
                break;
            case 2:
                text.Append(random.NextInt64(-10_000_000_000, 10_000_000_000).ToString(invariant));
                break;
            case 3:
                text.Append(random.Next(2) == 0 ? "True" : "False");
                break;
            case 4:
                // The upper bound is exclusive, so this draws 0 to 3 and writes the name, such as
                // Blue for 2.
                text.Append((Colour)random.Next(4));
                break;
            default:
                var word = words[random.Next(words.Length)];
                // About half the text cells look like "beta, zeta" in quotes, which forces readers
                // to handle a comma inside a cell.
                if (random.Next(2) == 0)
                    text.Append('"').Append(word).Append(", ").Append(words[random.Next(words.Length)]).Append('"');
                else
                    text.Append(word);
                break;
        }
    }
}
