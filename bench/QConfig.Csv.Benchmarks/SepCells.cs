/*
 * Adapts the current Sep row to ICells, parsing cells from the row's own text.
 */
using nietras.SeparatedValues;

namespace QConfig.Csv.Benchmarks;

/// <summary>
/// A ref struct because it holds a Sep row, which is one itself.
/// </summary>
public readonly ref struct SepCells(SepReader.Row row) : ICells
{
    private readonly SepReader.Row row = row;

    public int Count => row.ColCount;
    public int Int(int index) => row[index].Parse<int>();
    public float Float(int index) => row[index].Parse<float>();
    public long Long(int index) => row[index].Parse<long>();
    public bool Bool(int index) => bool.Parse(row[index].Span);
    public Colour Enum(int index) => System.Enum.Parse<Colour>(row[index].Span);
    public string Text(int index) => row[index].ToString();
}
