namespace QConfig.Parser;

/// <summary>The state of one packed catalog parse; a subclass may carry fields of its own.</summary>
public class PackedCatalogCache<T>
{
    /// <summary>The catalog path, before the manager's path rewrite.</summary>
    public string CatalogFile { get; internal set; } = "";

    /// <summary>Child names in catalog order.</summary>
    public string[] Files { get; internal set; } = [];

    /// <summary>One config per child; the default until parsed, and kept when the child fails.</summary>
    public T[] Configs { get; internal set; } = [];

    /// <summary>Children whose batch has not finished; lowered atomically by whole batches.</summary>
    // Named as the layer's contract names it.
#pragma warning disable IDE1006
    internal int ParsingCount;
#pragma warning restore IDE1006

    // Named as the layer's contract names it.
#pragma warning disable IDE1006
    internal ConfigRequestBase Request = null!;
#pragma warning restore IDE1006
}
