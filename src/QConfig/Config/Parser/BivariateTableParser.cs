using System.Reflection;
using QConfig.Helper;

namespace QConfig.Parser;

/// <summary>
/// Reads a square CSV table whose rows and value columns are labelled by the same keys and answers
/// the cell of a pair of keys. The column headed <see cref="BivariateTableConfigAttribute.KeyName"/>
/// holds the row keys; the value columns are found by their header, in any order.
/// </summary>
public abstract class BivariateTableParser<T, K> : ParserBase where K : notnull
{
    protected BivariateTableConfigAttribute configAttr = null!;

    /// <summary>The last parsed table: row key, then column key.</summary>
    protected Dictionary<K, Dictionary<K, T>>? configs;

    public override void Initialize(ConfigManager manager)
    {
        base.Initialize(manager);
        configAttr = GetType().GetCustomAttribute<BivariateTableConfigAttribute>(inherit: true)
            ?? throw new InvalidOperationException("类型没有添加BivariateTableConfigAttribyte: " + GetType().FullName);
        if (typeof(K) != typeof(int) && typeof(K) != typeof(string) && !typeof(K).IsEnum)
            throw new NotSupportedException("K只支持int、string和枚举类型");
        if (typeof(T) != typeof(string) && !typeof(T).IsPrimitive && !typeof(T).IsEnum)
            throw new NotSupportedException("T只支持string、基本类型和枚举类型");
    }

    /// <summary>The value of the pair, or T's default when either key is absent or nothing is parsed yet.</summary>
    public T Get(K key0, K key1) =>
        key0 is not null && key1 is not null
        && Volatile.Read(ref configs) is { } table
        && table.TryGetValue(key0, out var row) && row.TryGetValue(key1, out var value)
            ? value
            : default!;

    protected override ConfigRequest? ParseInternal(ParsePhase phase, Action<object?>? callback, bool loadAsync) =>
        ParserJobs.Joins(phase, configAttr.LoadPhases)
            ? ParserJobs.Queue(configManager, configManager.RootDir + configAttr.Path, loadAsync, callback, Load, ParseFile, PostStep)
            : null;

    /// <summary>Called on the parse thread after each successful parse, once the table is stored.</summary>
    protected virtual void PostParse(Dictionary<K, Dictionary<K, T>> configs)
    {
    }

    private void Load(ConfigRequestBase request, string path, bool loadAsync) =>
        configManager.FileLoader.LoadFile(path, false, loadAsync, request);

    private void ParseFile(ConfigRequest request, object? data) => request.EndParsing(Build(ParserJobs.Text(data)));

    private void PostStep(object? result)
    {
        var table = (Dictionary<K, Dictionary<K, T>>)result!;
        Volatile.Write(ref configs, table);
        PostParse(table);
    }

    private Dictionary<K, Dictionary<K, T>> Build(string text)
    {
        var rows = CsvHelper.Deserialize(text, out var columnNames);
        // An empty or comment-only file has no header, so no key column either.
        var keyColumn = columnNames == null ? -1 : Array.IndexOf(columnNames, configAttr.KeyName);
        if (keyColumn < 0)
            throw new InvalidDataException("二维表的列不包含键值: " + configAttr.KeyName);
        if (rows.Length + 1 != columnNames!.Length)
            throw new InvalidDataException("二维表的行与列数量不匹配");

        var rowKeys = new string[rows.Length];
        var columns = new int[rows.Length];
        for (var i = 0; i < rows.Length; i++)
        {
            rowKeys[i] = Unquote(rows[i][keyColumn]);
            columns[i] = Array.IndexOf(columnNames, rowKeys[i]);
            if (columns[i] < 0 || columns[i] == keyColumn)
                throw new InvalidDataException("二维表的行与列不匹配: " + rowKeys[i]);
        }

        // Every row is matched to its column before any key is converted.
        var keys = new K[rows.Length];
        var keyOf = CellConversion.For<K>();
        for (var i = 0; i < rows.Length; i++)
            keyOf.TryParse(rowKeys[i], out keys[i]);

        var valueOf = CellConversion.For<T>();
        var table = new Dictionary<K, Dictionary<K, T>>(rows.Length);
        for (var i = 0; i < rows.Length; i++)
        {
            var inner = new Dictionary<K, T>(rows.Length);
            for (var j = 0; j < rows.Length; j++)
            {
                valueOf.TryParse(rows[i][columns[j]], out var value);
                inner.Add(keys[j], value);
            }
            table.Add(keys[i], inner);
        }
        return table;
    }

    private static string Unquote(string text) =>
        text.Length >= 2 && text[0] == '"' && text[^1] == '"' ? text[1..^1] : text;
}
