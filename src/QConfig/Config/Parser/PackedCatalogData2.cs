namespace QConfig.Parser;

/// <summary>
/// The loaded files of a catalog's folder, keyed by their paths relative to the folder that was listed:
/// a path rewrite may have listed another folder than the catalog path names.
/// </summary>
internal sealed class PackedCatalogData2 : PackedCatalogData
{
    private readonly string[] filesInCatalog;
    private readonly Dictionary<string, string?> fileContents;

    public PackedCatalogData2(string catalogFile, PackedCatalogFolder folder)
    {
        string prefix = CatalogPath.FolderPrefix(folder.Directory);
        fileContents = new Dictionary<string, string?>(folder.Files.Length, StringComparer.Ordinal);
        for (int i = 0; i < folder.Files.Length; i++)
        {
            string listed = folder.Files[i].Replace('\\', '/');
            if (!listed.StartsWith(prefix, StringComparison.Ordinal))
                throw new InvalidDataException($"目录中列出的文件不在目录下: {folder.Files[i]}，目录是 {prefix}");
            string key = listed[prefix.Length..];
            if (!fileContents.TryAdd(key, folder.Contents[i]))
                throw new InvalidDataException($"目录中列出的文件重名: {key}，第{i}个文件 {folder.Files[i]}");
        }

        string catalogName = CatalogPath.LastComponent(catalogFile);
        if (!fileContents.TryGetValue(catalogName, out var catalogText))
            ConfigTexts.ThrowCatalogMissing(catalogName);
        filesInCatalog = CatalogPath.SplitNames(
            catalogText ?? throw new InvalidDataException("目录文件加载失败: " + catalogName));
    }

    public string[] FilesInCatalog => filesInCatalog;

    public override bool TryGetText(string name, out string? text)
    {
        if (fileContents.TryGetValue(name, out text))
            return true;
        text = "";
        return false;
    }
}
