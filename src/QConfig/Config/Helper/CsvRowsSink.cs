namespace QConfig.Helper;

/// <summary>The row form: every row copied into an array of its own.</summary>
internal struct CsvRowsSink() : ICsvSink
{
    public string[]? Names;
    public readonly TableRows<string[]> Rows = new();

    public void Header(string[] names) => Names = names;

    public readonly void Row(string text, int[] bounds, bool escapes)
    {
        var row = new string[bounds.Length / 2];
        for (var i = 0; i < row.Length; i++)
            row[i] = CsvScanner.GetString(text, bounds[2 * i], bounds[2 * i + 1]);
        Rows.Add(row);
    }
}
