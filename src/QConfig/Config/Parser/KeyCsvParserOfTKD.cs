/*
 * Builds a dictionary from a CSV table and answers lookups from the last stored one. Initialize
 * must run before a parse, because it finds the key name that ParseTable hands to the reader.
 * Until a table is stored, lookups find nothing and the listings are empty.
 */
using QConfig.Helper;

namespace QConfig.Parser;

/// <summary>Parses one CSV table into records keyed by the member marked <see cref="CsvKeyAttribute"/>.</summary>
public class KeyCsvParser<T, K, D> : CsvTableParser<T, Dictionary<K, T>>
    where T : IConfig where K : notnull where D : KeyCsvDeserializer<T, K>, new()
{
    protected string keyName = null!;

    public override void Initialize(ConfigManager manager)
    {
        base.Initialize(manager);
        var description = RecordDescription<T>.Instance;
        // Properties come before fields and the first marked member wins; with none marked this
        // throws, whichever D is used.
        keyName = FirstMarked(description.Properties) ?? FirstMarked(description.Fields)
            ?? throw new InvalidOperationException("类型的成员没有CsvKeyAttribute，无法解析: " + description.FullName);
    }

    public bool TryGet(K key, out T config)
    {
        // One read of Table serves both the check and the lookup, even if a reload stores a new
        // table meanwhile.
        if (key is not null && Table is { } table && table.TryGetValue(key, out config!))
            return true;
        config = default!;
        return false;
    }

    /// <summary>The record of <paramref name="key"/>, or the default when absent.</summary>
    public T Get(K key) => TryGet(key, out var config) ? config : default!;

    public K[] GetKeys() => Table is { } table ? [.. table.Keys] : [];

    public T[] GetAll() => Table is { } table ? [.. table.Values] : [];

    public int GetCount() => Table?.Count ?? 0;

    /// <summary>
    /// Only the placeholder D needs keyName; any other D fills the dictionary without receiving it.
    /// </summary>
    protected override Dictionary<K, T> ParseTable(object? data) => typeof(D) == typeof(DummyKeyCsvDeserializer<T, K>)
        ? CsvHelper.Deserialize<T, K>(ParserJobs.Text(data), keyName)
        : ParserJobs.Stream<Dictionary<K, T>, D>(data);

    private static string? FirstMarked(IReadOnlyList<RecordMember<T>> members)
    {
        foreach (var member in members)
        {
            if (member.IsCsvKey)
                return member.Name;
        }
        return null;
    }
}
