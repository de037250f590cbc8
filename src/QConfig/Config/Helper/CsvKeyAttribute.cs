namespace QConfig.Parser;

/// <summary>Marks the key member of a keyed CSV record type (the first-level key of a double-keyed one).</summary>
[AttributeUsage(AttributeTargets.Property | AttributeTargets.Field, AllowMultiple = false)]
public sealed class CsvKeyAttribute : Attribute
{
}
