using QConfig.Helper;

namespace QConfig.Parser;

/// <summary>
/// Parses one CSV table into records keyed by two members: <see cref="CsvKeyAttribute"/> first,
/// <see cref="ExtraCsvKeyAttribute"/> second.
/// </summary>
public class DoubleKeyCsvParser<T, K0, K1, D> : CsvTableParser<T, Dictionary<K0, Dictionary<K1, T>>>
    where T : IConfig where K0 : notnull where K1 : notnull where D : DoubleKeyCsvDeserializer<T, K0, K1>, new()
{
    protected string key0Name = null!;
    protected string key1Name = null!;

    public override void Initialize(ConfigManager manager)
    {
        base.Initialize(manager);
        var description = RecordDescription<T>.Instance;
        string? first = null, second = null;
        // Among properties the last marked one wins; fields only fill a name still missing, the first winning.
        foreach (var property in description.Properties)
        {
            if (property.IsCsvKey)
                first = property.Name;
            else if (property.IsExtraCsvKey)
                second = property.Name;
        }
        if (string.IsNullOrEmpty(first) || string.IsNullOrEmpty(second))
        {
            foreach (var field in description.Fields)
            {
                if (field.IsCsvKey)
                    first = string.IsNullOrEmpty(first) ? field.Name : first;
                else if (field.IsExtraCsvKey)
                    second = string.IsNullOrEmpty(second) ? field.Name : second;
            }
        }
        if (string.IsNullOrEmpty(first) || string.IsNullOrEmpty(second))
            throw new InvalidOperationException("类型的属性没有CsvKeyAttribute或者ExtraCsvKeyAttribute，无法解析: " + description.FullName);
        key0Name = first;
        key1Name = second;
    }

    /// <summary>The record of the key pair, or the default when either key is absent.</summary>
    public T Get(K0 key0, K1 key1) =>
        Get(key0) is { } inner && key1 is not null && inner.TryGetValue(key1, out var config) ? config : default!;

    /// <summary>The stored inner table of <paramref name="key0"/> itself, or none.</summary>
    public Dictionary<K1, T>? Get(K0 key0) =>
        key0 is not null && Table is { } table && table.TryGetValue(key0, out var inner) ? inner : null;

    public T[] GetAll()
    {
        if (Table is not { } table)
            return [];
        var all = new List<T>();
        foreach (var inner in table.Values)
            all.AddRange(inner.Values);
        return [.. all];
    }

    protected override Dictionary<K0, Dictionary<K1, T>> ParseTable(object? data) =>
        typeof(D) == typeof(DummyDoubleKeyCsvDeserializer<T, K0, K1>)
            ? CsvHelper.Deserialize<T, K0, K1>(ParserJobs.Text(data), key0Name, key1Name)
            : ParserJobs.Stream<Dictionary<K0, Dictionary<K1, T>>, D>(data);
}
