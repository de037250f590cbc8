namespace QConfig.Parser;

/// <summary>
/// A parser of one JSON file into one <typeparamref name="T"/>; the twins differ only in the JSON reader.
/// Parses of text held in memory run at once on the caller's thread and store nothing.
/// </summary>
public abstract class JsonTableParser<T> : TableParser<T, T>, IParseSingleFromMemory where T : IConfig
{
    private ConfigHolder<T>? stored;

    /// <summary>The object of the last whole-file parse; the default of T before the first.</summary>
    // A property over a holder: a value-type config larger than a word must never be read half written.
    protected T config => ConfigHolder<T>.Read(ref stored);

    public T Get() => config;

    public object? ParseSingleFromMemory(object data)
    {
        var parsed = ParseTable(data);
        PostParse(parsed);
        return parsed;
    }

    protected sealed override T ParseTable(object? data) => Deserialize(ParserJobs.Text(data));

    protected sealed override void Store(T table) => ConfigHolder<T>.Publish(ref stored, table);

    protected abstract T Deserialize(string json);
}
