using QConfig.Parser;

namespace QConfig.Csv.Benchmarks;

/// <summary>A hand-written deserializer for the streaming form: columns by position, cells by the BCL parsers.</summary>
public sealed class RowDeserializer : CsvDeserializerBase<List<Row>>
{
    private readonly List<Row> rows = [];

    public override List<Row> Result => rows;

    public override void Initialize(string[] columnNames)
    {
    }

    public override void Process(string[] columns)
    {
        var cells = new StringCells(columns);
        rows.Add(RowMapper.Map(ref cells));
    }
}
