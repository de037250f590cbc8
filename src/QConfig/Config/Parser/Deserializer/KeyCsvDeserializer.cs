namespace QConfig.Parser;

/// <summary>Base of the generated deserializers of <see cref="KeyCsvParser{T,K,D}"/>.</summary>
public abstract class KeyCsvDeserializer<T, K> : CsvDeserializerBase<Dictionary<K, T>> where T : IConfig where K : notnull
{
    protected readonly Dictionary<K, T> result = [];

    protected KeyCsvDeserializer()
    {
    }

    public override Dictionary<K, T> Result => result;
}
