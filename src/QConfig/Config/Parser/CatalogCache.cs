namespace QConfig.Parser;

/// <summary>The state of one catalog parse; a subclass may carry fields of its own.</summary>
public class CatalogCache<T> : CatalogCacheBase<T>
{
    /// <summary>The catalog path as composed by the parser, before the manager's path rewrite.</summary>
    public string CatalogFile { get => catalogFile; set => catalogFile = value; }

    /// <summary>Child names in catalog order.</summary>
    public string[] Files { get => files; set => files = value; }

    /// <summary>One config per child; the default until that child ends, and kept when it fails.</summary>
    public T[] Configs { get => configs; set => configs = value; }
}
