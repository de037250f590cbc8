using QConfig.Parser;

namespace QConfig.Helper;

/// <summary>The streaming form: one row array per table, refilled and handed over for every row.</summary>
internal struct CsvStreamSink<T>(CsvDeserializerBase<T> deserializer) : ICsvSink
{
    private string[] row = [];

    public void Header(string[] names)
    {
        row = new string[names.Length];
        deserializer.Initialize(names);
    }

    public readonly void Row(string text, int[] bounds, bool escapes)
    {
        for (var i = 0; i < row.Length; i++)
            row[i] = CsvScanner.GetString(text, bounds[2 * i], bounds[2 * i + 1]);
        deserializer.Process(row);
    }
}
