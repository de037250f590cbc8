namespace AssetPackages;

/// <summary>One asset inside a bundle archive; the offset counts from the start of the file.</summary>
public readonly record struct ArchiveEntry(string Address, AssetKind Kind, long Offset, long Length);
