namespace QConfig.Parser;

/// <summary>Marker that CSV record types may carry; no reader looks at it.</summary>
[AttributeUsage(AttributeTargets.Property | AttributeTargets.Field, AllowMultiple = false)]
public sealed class CsvColumnAttribute : Attribute
{
}
