namespace QConfig.Helper;

/// <summary>A CSV read that failed on one physical line; the cause is the inner exception.</summary>
public sealed class CsvLineException(int line, Exception cause)
    : Exception($"解析第{line}行失败", cause)
{
    /// <summary>1-based physical line number: comment and empty lines count.</summary>
    public int Line { get; } = line;
}
