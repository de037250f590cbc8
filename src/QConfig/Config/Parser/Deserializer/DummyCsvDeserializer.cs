namespace QConfig.Parser;

/// <summary>Placeholder type argument that selects the record form of the CSV reader; never fed.</summary>
public sealed class DummyCsvDeserializer<T> : CsvDeserializer<T> where T : IConfig
{
    public override void Initialize(string[] columnNames) => throw NotFed();

    public override void Process(string[] columns) => throw NotFed();

    private static NotSupportedException NotFed() => new(nameof(DummyCsvDeserializer<>) + " is never fed");
}
