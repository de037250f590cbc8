namespace QConfig.Helper;

/// <summary>The record form: columns bound to members once at the header, cells converted from spans.</summary>
internal struct CsvRecordSink<T>(int capacity) : ICsvSink
{
    private const string UnmatchedColumn = "配置表中的列未匹配类{0}的成员{1}";

    private readonly RecordDescription<T> description = RecordDescription<T>.Instance;
    private ColumnBinding<T>?[] columns = [];
    public readonly List<T> Records = new(capacity);

    public void Header(string[] names)
    {
        columns = new ColumnBinding<T>?[names.Length];
        for (var i = 0; i < names.Length; i++)
        {
            var member = description.Find(names[i]);
            if (member == null)
                Log.Warn(UnmatchedColumn, description.FullName, names[i]);
            else
                columns[i] = ColumnBinding<T>.For(member);
        }
    }

    public readonly void Row(string text, ReadOnlySpan<int> bounds)
    {
        var record = description.Create();
        for (var i = 0; i < columns.Length; i++)
        {
            var column = columns[i];
            if (column == null)
                continue;
            var cell = CsvScanner.Cell(text, bounds[2 * i], bounds[2 * i + 1]);
            // An empty cell leaves the member as construction set it.
            if (!cell.IsEmpty)
                column.Assign(ref record, cell);
        }
        Records.Add(record);
    }
}
