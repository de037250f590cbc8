/*
 * Adapts an array of cell texts to ICells, parsing a cell anew on each call.
 */
using System.Globalization;

namespace QConfig.Csv.Benchmarks;

/// <summary>Cells handed over as texts, as the streaming form does.</summary>
public readonly struct StringCells(string[] columns) : ICells
{
    public int Count => columns.Length;
    /// <summary>
    /// Invariant culture keeps the result independent of the machine's settings; text that is not a
    /// number throws, here as in the methods below.
    /// </summary>
    public int Int(int index) => int.Parse(columns[index], NumberStyles.Integer, CultureInfo.InvariantCulture);
    public float Float(int index) => float.Parse(columns[index], NumberStyles.Float, CultureInfo.InvariantCulture);
    public long Long(int index) => long.Parse(columns[index], NumberStyles.Integer, CultureInfo.InvariantCulture);
    public bool Bool(int index) => bool.Parse(columns[index]);
    public Colour Enum(int index) => System.Enum.Parse<Colour>(columns[index]);
    public string Text(int index) => columns[index];
}
