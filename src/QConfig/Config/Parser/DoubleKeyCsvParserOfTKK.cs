namespace QConfig.Parser;

/// <summary>A <see cref="DoubleKeyCsvParser{T,K0,K1,D}"/> whose columns bind to the record's public members by name.</summary>
public class DoubleKeyCsvParser<T, K0, K1> : DoubleKeyCsvParser<T, K0, K1, DummyDoubleKeyCsvDeserializer<T, K0, K1>>
    where T : IConfig where K0 : notnull where K1 : notnull
{
}
