namespace QConfig.Parser;

/// <summary>The child texts of one packed catalog parse, looked up by the names the catalog lists.</summary>
public abstract class PackedCatalogData
{
    protected PackedCatalogData()
    {
    }

    /// <summary>
    /// True and the child's text when this source has one for <paramref name="name"/> (a listed file
    /// that failed to load is found without text); else false and the empty text.
    /// </summary>
    public abstract bool TryGetText(string name, out string? text);

    /// <summary>The child's text; throws "文件不存在: " + name when the source has none.</summary>
    public string? GetText(string name) =>
        TryGetText(name, out var text) ? text : throw new FileNotFoundException("文件不存在: " + name, name);
}
