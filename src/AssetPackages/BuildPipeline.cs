namespace AssetPackages;

/// <summary>How a package was built: archives of assets, or one raw file per bundle.</summary>
public enum BuildPipeline
{
    BuiltIn = 0,
    Scriptable = 1,
    RawFile = 2,
}
