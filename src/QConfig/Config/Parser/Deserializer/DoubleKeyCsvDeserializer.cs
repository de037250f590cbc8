/*
 * Holds the two-level table that a generated subclass fills row by row, outer key first; Result
 * hands out that same dictionary, not a copy.
 */
namespace QConfig.Parser;

/// <summary>Base of the generated deserializers of <see cref="DoubleKeyCsvParser{T,K0,K1,D}"/>.</summary>
public abstract class DoubleKeyCsvDeserializer<T, K0, K1> : CsvDeserializerBase<Dictionary<K0, Dictionary<K1, T>>>
    where T : IConfig where K0 : notnull where K1 : notnull
{
    protected readonly Dictionary<K0, Dictionary<K1, T>> result = [];

    protected DoubleKeyCsvDeserializer()
    {
    }

    public override Dictionary<K0, Dictionary<K1, T>> Result => result;
}
