namespace QConfig.Helper;

/// <summary>
/// One case of the cell conversion as a type: generic code over a struct parser calls it directly, so
/// the compiled row readers convert every cell without a delegate or a virtual call.
/// </summary>
internal interface ICellParser<TValue>
{
    /// <summary>Converts one non-empty cell; false when the cell gives no value (a JSON null).</summary>
    static abstract bool TryParse(ReadOnlySpan<char> cell, out TValue value);
}
