namespace AssetPackages;

/// <summary>How thoroughly cached files are checked when a package starts.</summary>
public enum VerifyLevel
{
    /// <summary>The file exists and has the manifest's size.</summary>
    Low = 0,
    /// <summary>Size and SHA-256 hash.</summary>
    Middle = 1,
    /// <summary>Size and hash, and archives must open.</summary>
    High = 2,
}
