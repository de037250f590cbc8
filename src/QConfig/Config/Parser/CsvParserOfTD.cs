using QConfig.Helper;

namespace QConfig.Parser;

/// <summary>
/// Parses one CSV table into an array of records, one per data row. With
/// <see cref="DummyCsvDeserializer{T}"/> for <typeparamref name="D"/> the columns bind to the record's
/// public members by name; otherwise the generated deserializer maps them itself.
/// </summary>
public class CsvParser<T, D> : CsvTableParser<T, T[]> where T : IConfig where D : CsvDeserializer<T>, new()
{
    /// <summary>The last whole-file table, or none before the first.</summary>
    public T[]? Get() => Table;

    protected override T[] ParseTable(object? data) => typeof(D) == typeof(DummyCsvDeserializer<T>)
        ? CsvHelper.Deserialize<T>(ParserJobs.Text(data))
        : ParserJobs.Stream<T[], D>(data);
}
