namespace QConfig.Parser;

/// <summary>A <see cref="KeyCsvParser{T,K,D}"/> whose columns bind to the record's public members by name.</summary>
public class KeyCsvParser<T, K> : KeyCsvParser<T, K, DummyKeyCsvDeserializer<T, K>> where T : IConfig where K : notnull
{
}
