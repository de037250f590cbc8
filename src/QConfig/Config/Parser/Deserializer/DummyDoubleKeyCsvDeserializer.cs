namespace QConfig.Parser;

/// <summary>Placeholder type argument that selects the double-keyed record form of the CSV reader; never fed.</summary>
public sealed class DummyDoubleKeyCsvDeserializer<T, K0, K1> : DoubleKeyCsvDeserializer<T, K0, K1> where T : IConfig where K0 : notnull where K1 : notnull
{
    public override void Initialize(string[] columnNames) => throw NotFed();

    public override void Process(string[] columns) => throw NotFed();

    private static NotSupportedException NotFed() => new(nameof(DummyDoubleKeyCsvDeserializer<,,>) + " is never fed");
}
