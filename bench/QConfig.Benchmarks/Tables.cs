/*
 * Generates numeric CSV texts on first use, caches them, and parses one into column sums. A file
 * name is "t" plus the table index, which IndexOf reverses to find the text.
 */
using System.Globalization;
using System.Text;

namespace QConfig.Benchmarks;

/// <summary>The benchmark's tables: numeric CSV text in memory, and the CPU-bound parse of one table.</summary>
public static class Tables
{
    public const int Count = 200;
    public const int Rows = 2000;
    public const int Columns = 12;

    private static string[]? texts;

    public static string[] Texts => texts ??= Enumerable.Range(0, Count).Select(Make).ToArray();

    public static string FileOf(int index) => "t" + index;

    /// <summary>
    /// Skips the leading letter, so "t17" gives 17; a name without a number after it throws.
    /// </summary>
    public static int IndexOf(string file) => int.Parse(file.AsSpan(1), CultureInfo.InvariantCulture);

    /// <summary>Parses every cell of the table as a number and sums each column.</summary>
    public static double[] Parse(string text)
    {
        var sums = new double[Columns];
        foreach (var line in text.AsSpan().EnumerateLines())
        {
            // The line feed that ends the last row yields one more, empty line.
            if (line.IsEmpty)
                continue;
            int column = 0;
            // Split yields ranges into the line, so no cell strings are allocated; a thirteenth
            // cell would overrun sums.
            foreach (var cell in line.Split(','))
                sums[column++] += double.Parse(line[cell], NumberStyles.Float, CultureInfo.InvariantCulture);
        }

        return sums;
    }

    private static string Make(int table)
    {
        // Seeding with the table index makes a table's text repeatable.
        var random = new Random(table);
        var text = new StringBuilder();
        for (int row = 0; row < Rows; row++)
        {
            for (int column = 0; column < Columns; column++)
            {
                if (column > 0)
                    text.Append(',');
                text.Append((random.NextDouble() * 10000).ToString("0.###", CultureInfo.InvariantCulture));
            }

            text.Append('\n');
        }

        return text.ToString();
    }
}
