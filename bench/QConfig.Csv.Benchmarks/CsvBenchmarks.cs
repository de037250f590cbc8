/*
 * Compares CSV readers on the same generated text in three categories, each with its own baseline.
 * Setup builds the text for the current Shape, and the benchmarks then parse it from memory. In
 * W2, Sep and Sylvan go through RowMapper by way of small cell adapters, while the other two
 * libraries map Row themselves. The W3 method feeds RowDeserializer, which uses the same
 * RowMapper.
 */
using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Configs;
using nietras.SeparatedValues;
using Sylvan.Data.Csv;
using CsvLib = global::CsvHelper;
using QCsv = QConfig.Helper.CsvHelper;

namespace QConfig.Csv.Benchmarks;

/// <summary>W1: every cell as text. W2: typed records. W3: the streaming form with a hand-written deserializer.</summary>
[MemoryDiagnoser]
[MedianColumn]
[GroupBenchmarksBy(BenchmarkLogicalGroupRule.ByCategory)]
[CategoriesColumn]
public class CsvBenchmarks
{
    private string text = "";

    [Params("2000x20", "200000x12")]
    public string Shape { get; set; } = "";

    [GlobalSetup]
    public void Setup()
    {
        // "2000x20" splits into 2000 rows and 20 columns.
        var size = Shape.Split('x');
        text = BenchData.Create(int.Parse(size[0]), int.Parse(size[1]));
    }

    [Benchmark(Baseline = true), BenchmarkCategory("W1")]
    public List<string[]> W1_Sep()
    {
        var rows = new List<string[]>();
        // Without Unescape the quotes would stay in the quoted cells, and the texts would differ
        // from those of the other readers.
        using var reader = Sep.Reader(o => o with { Unescape = true }).FromText(text);
        foreach (var row in reader)
        {
            var cells = new string[row.ColCount];
            for (var i = 0; i < cells.Length; i++)
                cells[i] = row[i].ToString();
            rows.Add(cells);
        }
        return rows;
    }

    [Benchmark, BenchmarkCategory("W1")]
    public List<string[]> W1_Sylvan()
    {
        var rows = new List<string[]>();
        using var reader = CsvDataReader.Create(new StringReader(text));
        while (reader.Read())
        {
            var cells = new string[reader.FieldCount];
            for (var i = 0; i < cells.Length; i++)
                cells[i] = reader.GetString(i);
            rows.Add(cells);
        }
        return rows;
    }

    [Benchmark, BenchmarkCategory("W1")]
    public List<string[]> W1_CsvHelper()
    {
        var rows = new List<string[]>();
        using var reader = CsvLib.CsvReader.FromText(text);
        while (reader.Read())
        {
            var cells = new string[reader.FieldCount];
            for (var i = 0; i < cells.Length; i++)
                cells[i] = reader.GetString(i);
            rows.Add(cells);
        }
        return rows;
    }

    [Benchmark, BenchmarkCategory("W1")]
    public string[][] W1_QConfig() => QCsv.Deserialize(text, out _);

    [Benchmark(Baseline = true), BenchmarkCategory("W2")]
    public List<Row> W2_Sep()
    {
        var rows = new List<Row>();
        using var reader = Sep.Reader(o => o with { Unescape = true }).FromText(text);
        foreach (var row in reader)
        {
            // Wraps the current row, so a new adapter is needed on each pass.
            var cells = new SepCells(row);
            rows.Add(RowMapper.Map(ref cells));
        }
        return rows;
    }

    [Benchmark, BenchmarkCategory("W2")]
    public List<Row> W2_Sylvan()
    {
        var rows = new List<Row>();
        using var reader = CsvDataReader.Create(new StringReader(text));
        // Wraps the reader rather than a row, so one adapter follows along as Read advances.
        var cells = new SylvanCells(reader);
        while (reader.Read())
            rows.Add(RowMapper.Map(ref cells));
        return rows;
    }

    [Benchmark, BenchmarkCategory("W2")]
    public List<Row> W2_CsvHelper()
    {
        using var reader = CsvLib.CsvReader.FromText(text);
        // GetRecords is lazy, so ToList has to enumerate it before the reader is disposed.
        return reader.GetRecords<Row>().ToList();
    }

    [Benchmark, BenchmarkCategory("W2")]
    public Row[] W2_QConfig() => QCsv.Deserialize<Row>(text);

    /// <summary>
    /// The sole entry of its category, hence its own baseline.
    /// </summary>
    [Benchmark(Baseline = true), BenchmarkCategory("W3")]
    public List<Row> W3_QConfigStreaming()
    {
        // The deserializer collects rows in a list it never clears, so reusing one would append to
        // the previous result.
        var deserializer = new RowDeserializer();
        QCsv.Deserialize(text, deserializer);
        return deserializer.Result;
    }
}
