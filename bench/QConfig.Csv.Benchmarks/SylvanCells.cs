/*
 * Adapts a Sylvan reader to ICells; values come from whichever row the reader is on.
 */
using Sylvan.Data.Csv;

namespace QConfig.Csv.Benchmarks;

public readonly struct SylvanCells(CsvDataReader reader) : ICells
{
    public int Count => reader.FieldCount;
    public int Int(int index) => reader.GetInt32(index);
    public float Float(int index) => reader.GetFloat(index);
    public long Long(int index) => reader.GetInt64(index);
    public bool Bool(int index) => reader.GetBoolean(index);
    /// <summary>
    /// Parsing from the span avoids allocating a string for the name.
    /// </summary>
    public Colour Enum(int index) => System.Enum.Parse<Colour>(reader.GetFieldSpan(index));
    public string Text(int index) => reader.GetString(index);
}
