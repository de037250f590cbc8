namespace QConfig.Parser;

/// <summary>
/// What the catalog attributes share: a catalog path below the manager's root folder and the phases.
/// A path without an extension names a folder and gets a trailing "/".
/// </summary>
public abstract class CatalogPathAttribute : Attribute
{
    protected CatalogPathAttribute(string path, ParsePhase loadPhases)
    {
        Path = CatalogPath.WithFolderSlash(path);
        LoadPhases = loadPhases;
    }

    public string Path { get; }

    public ParsePhase LoadPhases { get; }
}
