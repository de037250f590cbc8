namespace QConfig.Parser;

/// <summary>
/// What a folder load hands over: the folder that was listed, the listed paths and their texts at the
/// same index (none where a load failed).
/// </summary>
internal sealed record PackedCatalogFolder(string Directory, string[] Files, string?[] Contents);
