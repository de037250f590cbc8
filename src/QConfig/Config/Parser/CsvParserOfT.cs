namespace QConfig.Parser;

/// <summary>A <see cref="CsvParser{T,D}"/> whose columns bind to the record's public members by name.</summary>
public class CsvParser<T> : CsvParser<T, DummyCsvDeserializer<T>> where T : IConfig
{
}
