namespace QConfig.Parser;

/// <summary>Marks the second-level key member of a double-keyed CSV record type.</summary>
[AttributeUsage(AttributeTargets.Property | AttributeTargets.Field, AllowMultiple = false)]
public sealed class ExtraCsvKeyAttribute : Attribute
{
}
