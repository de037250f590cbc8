namespace QConfig.Parser;

/// <summary>The state of one packed catalog parse; a subclass may carry fields of its own.</summary>
public class PackedCatalogCache<T> : CatalogCacheBase<T>
{
    /// <summary>The catalog path, before the manager's path rewrite.</summary>
    public string CatalogFile { get => catalogFile; internal set => catalogFile = value; }

    /// <summary>Child names in catalog order.</summary>
    public string[] Files { get => files; internal set => files = value; }

    /// <summary>One config per child; the default until parsed, and kept when the child fails.</summary>
    public T[] Configs { get => configs; internal set => configs = value; }
}
