namespace QConfig.Helper;

/// <summary>What one reading form does with the header and with each data row.</summary>
internal interface ICsvSink
{
    void Header(string[] names);

    /// <summary>
    /// One data row. <paramref name="bounds"/> holds the start and end of every cell in
    /// <paramref name="text"/>, enclosing quotes included; it is reused by the next row.
    /// <paramref name="escapes"/> is false when the row surely holds no backslash.
    /// </summary>
    void Row(string text, int[] bounds, bool escapes);
}
