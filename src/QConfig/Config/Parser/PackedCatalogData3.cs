namespace QConfig.Parser;

/// <summary>
/// Reads each asked-for child text from the catalog's folder at once, synchronously, through the
/// manager's loader; for re-parsing a single child.
/// </summary>
internal sealed class PackedCatalogData3 : PackedCatalogData
{
    private readonly ConfigManager configManager;
    private readonly string directory;

    public PackedCatalogData3(ConfigManager configManager, string directory)
    {
        this.configManager = configManager;
        this.directory = CatalogPath.FolderPrefix(directory);
    }

    public override bool TryGetText(string name, out string? text)
    {
        // Already below the transformed folder: not transformed again.
        string path = directory + name;
        text = "";
        if (!configManager.FileLoader.Exists(path))
            return false;

        // A request for this one read: it has no job and is never finished.
        var request = new ConfigRequest();
        request.StartLoading();
        configManager.FileLoader.LoadFile(path, false, false, request);
        if (request.LoadedData is not string loaded)
            return false;
        text = loaded;
        return true;
    }
}
