using System.Reflection;
using QConfig.Helper;

namespace QConfig.Parser;

/// <summary>
/// A raw parser of one CSV file named by a <see cref="RawCsvConfigAttribute"/> on the parser class:
/// the subclass gets the header's names and the rows as cell texts and returns the result.
/// </summary>
public abstract class RawCsvParser : RawParser
{
    protected RawCsvConfigAttribute configAttr = null!;

    public override void Initialize(ConfigManager manager)
    {
        base.Initialize(manager);
        configAttr = GetType().GetCustomAttribute<RawCsvConfigAttribute>(inherit: true)
            ?? throw new InvalidOperationException("类型没有添加RawCsvConfigAttribute: " + GetType().FullName);
    }

    protected override ParsePhase ParsePhase => configAttr.LoadPhases;

    protected override string Path => configAttr.Path;

    protected override bool IsBinary => false;

    // PostParse runs here and again as the job's post step; subclasses rely on seeing both calls.
    protected override void ParseFile(ConfigRequestBase request, object? data)
    {
        var rows = CsvHelper.Deserialize(ParserJobs.Text(data), out var columnNames);
        var result = ProcessCsv(columnNames, rows);
        PostParse(result);
        request.EndParsing(result);
    }

    /// <summary>The result of the table; <paramref name="columnNames"/> is none for a file without a header.</summary>
    protected abstract object? ProcessCsv(string[]? columnNames, string[][] config);
}
