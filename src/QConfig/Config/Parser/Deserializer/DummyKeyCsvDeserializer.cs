namespace QConfig.Parser;

/// <summary>Placeholder type argument that selects the keyed record form of the CSV reader; never fed.</summary>
public sealed class DummyKeyCsvDeserializer<T, K> : KeyCsvDeserializer<T, K> where T : IConfig where K : notnull
{
    public override void Initialize(string[] columnNames) => throw NotFed();

    public override void Process(string[] columns) => throw NotFed();

    private static NotSupportedException NotFed() => new(nameof(DummyKeyCsvDeserializer<,>) + " is never fed");
}
