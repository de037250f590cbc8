namespace QConfig.Helper;

/// <summary>Converts one cell; false when the cell gives no value (a JSON null).</summary>
internal delegate bool CellParse<TValue>(ReadOnlySpan<char> cell, out TValue value);
