namespace AssetPackages;

/// <summary>One bundle file of a package as the manifest lists it.</summary>
public sealed class BundleRecord
{
    /// <summary>Logical bundle name; the build enciphers bundles by name.</summary>
    public string Name { get; set; } = "";

    /// <summary>Name of the file in the package folder, on the CDN and in the cache.</summary>
    public string FileName { get; set; } = "";

    /// <summary>Size of the stored file in bytes.</summary>
    public long Size { get; set; }

    /// <summary>SHA-256 of the stored file, lower-case hex.</summary>
    public string Hash { get; set; } = "";

    /// <summary>CRC-32 of the plain content (after deciphering).</summary>
    public uint Crc { get; set; }

    public bool Encrypted { get; set; }

    /// <summary>Addresses of the assets the bundle holds; a raw-file bundle holds exactly one.</summary>
    public List<string> Assets { get; set; } = [];
}
