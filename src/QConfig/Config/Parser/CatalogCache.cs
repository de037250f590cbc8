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
    // Named as the layer's contract names it.
#pragma warning disable IDE1006
    internal int ParsingCount;
#pragma warning restore IDE1006

    // Named as the layer's contract names it.
#pragma warning disable IDE1006
    internal ConfigRequestBase Request = null!;
#pragma warning restore IDE1006
}
