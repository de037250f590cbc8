namespace QConfig.Helper;

/// <summary>The record form: columns bound to members once at the header, each row read by the compiled row reader.</summary>
internal struct CsvRecordSink<T>() : ICsvSink
{
    private const string UnmatchedColumn = "配置表中的列未匹配类{0}的成员{1}";

    private readonly RecordDescription<T> description = RecordDescription<T>.Instance;
    private string[] names = [];
    private RecordMember<T>?[] members = [];
    private Func<string, int[], bool, TextPool?, T>? reader;
    private TextPool? pool;
    public readonly TableRows<T> Records = new();

    public void Header(string[] names)
    {
        this.names = names;
        members = new RecordMember<T>?[names.Length];
        for (var i = 0; i < names.Length; i++)
        {
            members[i] = description.Find(names[i]);
            if (members[i] == null)
                Log.Warn(UnmatchedColumn, description.FullName, names[i]);
        }
        pool = Array.Exists(members, member => member?.Type == typeof(string)) ? new TextPool() : null;
    }

    public void Row(string text, int[] bounds, bool escapes)
    {
        // Made at the first row: a record type that cannot be constructed fails there, not at a header without rows.
        reader ??= CsvRowReader<T>.For(names, members, text.Length);
        Records.Add(reader(text, bounds, escapes, pool));
    }
}
