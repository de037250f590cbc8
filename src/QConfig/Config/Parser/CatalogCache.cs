namespace QConfig.Parser;

/// <summary>The state of one catalog parse; a subclass may carry fields of its own.</summary>
public class CatalogCache<T>
{
    /// <summary>The catalog path as composed by the parser, before the manager's path rewrite.</summary>
    public string CatalogFile { get; set; } = "";

    /// <summary>Child names in catalog order.</summary>
    public string[] Files { get; set; } = [];

    /// <summary>One config per child; the default until that child ends, and kept when it fails.</summary>
    public T[] Configs { get; set; } = [];

    /// <summary>Children that have not ended yet; counted down atomically.</summary>
    internal int ParsingCount;

    internal ConfigRequestBase Request = null!;
}
