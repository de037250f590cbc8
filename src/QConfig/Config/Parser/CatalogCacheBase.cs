namespace QConfig.Parser;

/// <summary>
/// The state both catalog parsers keep for one parse; each cache type decides who may set its catalog, children and
/// configs.
/// </summary>
public abstract class CatalogCacheBase<T>
{
    private protected string catalogFile = "";
    private protected string[] files = [];
    private protected T[] configs = [];

    /// <summary>Children that have not ended yet; lowered atomically.</summary>
    // Named as the layer's contract names it.
#pragma warning disable IDE1006
    internal int ParsingCount;
#pragma warning restore IDE1006

    // Named as the layer's contract names it.
#pragma warning disable IDE1006
    internal ConfigRequestBase Request = null!;
#pragma warning restore IDE1006

    private protected CatalogCacheBase()
    {
    }

    /// <summary>A fresh cache for one parse: one default config a child, every child still to end.</summary>
    internal static C New<C>(ConfigRequestBase request, string catalogFile, string[] files) where C : CatalogCacheBase<T>, new()
    {
        var cache = new C { ParsingCount = files.Length, Request = request };
        cache.catalogFile = catalogFile;
        cache.files = files;
        cache.configs = new T[files.Length];
        return cache;
    }
}
