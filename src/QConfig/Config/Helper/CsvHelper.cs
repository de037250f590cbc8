using QConfig.Parser;

namespace QConfig.Helper;

/// <summary>
/// The one reader of CSV text. Stateless and re-entrant; every form runs the same line loop, and any
/// error on a line is raised as a <see cref="CsvLineException"/> ("解析第{0}行失败") with the cause inside.
/// </summary>
public static class CsvHelper
{
    /// <summary>Every data row as a fresh array of cell texts; <paramref name="keys"/> null without a header.</summary>
    public static string[][] Deserialize(string csv, out string[]? keys)
    {
        var sink = new CsvRowsSink();
        CsvScanner.Read(csv, ref sink);
        keys = sink.Names;
        return sink.Rows.ToArray();
    }

    /// <summary>One record per data row, columns bound to public members by exact name.</summary>
    public static T[] Deserialize<T>(string csv) => DeserializeInternal<T>(csv).ToArray();

    /// <summary>The records keyed by their member <paramref name="keyName"/>.</summary>
    public static Dictionary<K, T> Deserialize<T, K>(string csv, string keyName) where K : notnull
    {
        var key = KeyMember<T>(keyName);
        var table = new Dictionary<K, T>();
        foreach (var record in DeserializeInternal<T>(csv))
            table.Add(KeyValue<T, K>(key, record), record);
        return table;
    }

    /// <summary>The records keyed by two members, <paramref name="key0Name"/> first.</summary>
    public static Dictionary<K0, Dictionary<K1, T>> Deserialize<T, K0, K1>(string csv, string key0Name, string key1Name)
        where K0 : notnull where K1 : notnull
    {
        var key0 = KeyMember<T>(key0Name);
        var key1 = KeyMember<T>(key1Name);
        var table = new Dictionary<K0, Dictionary<K1, T>>();
        foreach (var record in DeserializeInternal<T>(csv))
        {
            var first = KeyValue<T, K0>(key0, record);
            var second = KeyValue<T, K1>(key1, record);
            if (!table.TryGetValue(first, out var inner))
                table.Add(first, inner = new Dictionary<K1, T>());
            inner.Add(second, record);
        }
        return table;
    }

    /// <summary>Streams the header and every row into <paramref name="deserializer"/>; the row array is reused.</summary>
    public static void Deserialize<T>(string csv, CsvDeserializerBase<T> deserializer)
    {
        var sink = new CsvStreamSink<T>(deserializer);
        CsvScanner.Read(csv, ref sink);
    }

    /// <summary>The converter of one member type, chosen by the fixed order of type tests.</summary>
    public static Func<Type, string, object?> CreateTypeParser(Type type) => CellConversion.KindOf(type) switch
    {
        CellKind.Text => ParseString,
        CellKind.Enum => ParseEnum,
        CellKind.DateTime => ParseDateTime,
        CellKind.Json => ParseJson,
        _ => ParsePrimitive,
    };

    /// <summary>The text with every backslash-n pair turned into a line feed.</summary>
    public static object? ParseString(Type type, string str) => Convert(CellKind.Text, typeof(string), str);

    /// <summary>An enumeration value by case-sensitive name or by number; names separated by commas combine.</summary>
    public static object? ParseEnum(Type type, string str) => Convert(CellKind.Enum, type, str);

    public static object? ParseDateTime(Type type, string str) => Convert(CellKind.DateTime, typeof(DateTime), str);

    /// <summary>Doubled quotes collapsed, then read as JSON; null for a JSON null.</summary>
    public static object? ParseJson(Type type, string str) => Convert(CellKind.Json, type, str);

    /// <summary>Numbers, booleans and characters under the invariant culture.</summary>
    public static object? ParsePrimitive(Type type, string str) => Convert(CellKind.Primitive, type, str);

    /// <summary>One-shot conversion; null for a null or empty text.</summary>
    public static object? ParseType(Type type, string? str) =>
        string.IsNullOrEmpty(str) ? null : CreateTypeParser(type)(type, str);

    internal static TableRows<T> DeserializeInternal<T>(string csv)
    {
        var sink = new CsvRecordSink<T>();
        CsvScanner.Read(csv, ref sink);
        return sink.Records;
    }

    private static object? Convert(CellKind kind, Type type, string str) => CellConversion.For(kind, type).ParseObject(str);

    private static RecordMember<T> KeyMember<T>(string name)
    {
        var description = RecordDescription<T>.Instance;
        return description.Find(name)
            ?? throw new MissingMemberException($"类型{description.FullName}不存在成员：{name}");
    }

    private static K KeyValue<T, K>(RecordMember<T> member, T record)
    {
        var value = member.GetValue(record) ?? throw new InvalidOperationException($"键值列{member.Name}不能为空");
        return value is K key
            ? key
            : throw new InvalidCastException($"键值列{member.Name}的类型{value.GetType().FullName}不是{typeof(K).FullName}");
    }
}
