namespace QConfig.Helper;

/// <summary>The converter of one target type; the typed form reads spans without boxing.</summary>
internal abstract class CellConverter
{
    /// <summary>The value boxed, or null when the text gives none.</summary>
    public abstract object? ParseObject(string text);
}

internal sealed class CellConverter<TValue>(CellParse<TValue> parse) : CellConverter
{
    public bool TryParse(ReadOnlySpan<char> cell, out TValue value) => parse(cell, out value);

    public override object? ParseObject(string text) => parse(text, out var value) ? value : null;
}
