using System.Text;

namespace AssetPackages;

/// <summary>
/// A package's files in the persistent folder: downloaded bundles, downloaded manifests, the saved
/// active version and a folder for downloads in progress. Only verified files count as cached.
/// </summary>
internal sealed class PackageCache
{
    private const string ActiveVersionFileName = "active.version";
    private readonly HashSet<string> _verified = new(StringComparer.Ordinal);
    private readonly Lock _gate = new();

    public PackageCache(string cacheRoot, string packageName)
    {
        Root = PackageFiles.PathInside(cacheRoot, packageName);
        FilesFolder = Path.Combine(Root, "files");
        ManifestsFolder = Path.Combine(Root, "manifests");
        TempFolder = Path.Combine(Root, "temp");
    }

    public string Root { get; }
    public string FilesFolder { get; }
    public string ManifestsFolder { get; }
    public string TempFolder { get; }

    public string? ReadActiveVersion()
    {
        var path = Path.Combine(Root, ActiveVersionFileName);
        if (!File.Exists(path))
            return null;
        var version = File.ReadAllText(path).Trim();
        return PackageFiles.IsSafeVersion(version) ? version : null;
    }

    /// <summary>Forgets the saved version: the package starts from its built-in version next time.</summary>
    public void ClearActiveVersion()
    {
        var path = Path.Combine(Root, ActiveVersionFileName);
        if (File.Exists(path))
            File.Delete(path);
    }

    public void SaveActiveVersion(string version)
    {
        if (!PackageFiles.IsSafeVersion(version))
            throw new ArgumentException($"Bad package version '{version}'.", nameof(version));
        WriteAtomically(Path.Combine(Root, ActiveVersionFileName), version);
    }

    public string ManifestPath(string packageName, string version) =>
        PackageFiles.PathInside(ManifestsFolder, PackageFiles.ManifestFileName(packageName, version));

    public string? ReadManifest(string packageName, string version)
    {
        var path = ManifestPath(packageName, version);
        return File.Exists(path) ? File.ReadAllText(path) : null;
    }

    public void WriteManifest(string packageName, string version, string json) => WriteAtomically(ManifestPath(packageName, version), json);

    public string PathOf(BundleRecord bundle) => PackageFiles.PathInside(FilesFolder, bundle.FileName);

    public bool IsCached(BundleRecord bundle)
    {
        lock (_gate)
        {
            if (!_verified.Contains(bundle.FileName))
                return false;
        }
        return File.Exists(PathOf(bundle));
    }

    /// <summary>
    /// Checks a cached file at the given level; a file that fails is deleted. Null when there is no such file,
    /// else whether it passed.
    /// </summary>
    public bool? Verify(BundleRecord bundle, VerifyLevel level, Func<string, bool> opens)
    {
        var path = PathOf(bundle);
        var info = new FileInfo(path);
        if (!info.Exists)
            return null;
        var good = info.Length == bundle.Size
                   && (level == VerifyLevel.Low || FileHashing.Sha256Hex(path) == bundle.Hash)
                   && (level != VerifyLevel.High || opens(path));
        if (!good)
        {
            PackageLog.Warning($"Cached file {bundle.FileName} failed verification and was removed.");
            Evict(bundle);
            return false;
        }
        lock (_gate)
            _verified.Add(bundle.FileName);
        return true;
    }

    /// <summary>Removes a cached file that failed a check: it counts as missing, so the next download fetches it again.</summary>
    public void Evict(BundleRecord bundle)
    {
        lock (_gate)
            _verified.Remove(bundle.FileName);
        File.Delete(PathOf(bundle));
    }

    /// <summary>A fresh path for a download in progress; nothing there counts as cached.</summary>
    public string NewTempPath(BundleRecord bundle)
    {
        Directory.CreateDirectory(TempFolder);
        return PackageFiles.PathInside(TempFolder, bundle.FileName + "." + Guid.NewGuid().ToString("N") + ".part");
    }

    /// <summary>Moves a checked download into the cache.</summary>
    public void Commit(string tempPath, BundleRecord bundle)
    {
        Directory.CreateDirectory(FilesFolder);
        File.Move(tempPath, PathOf(bundle), overwrite: true);
        lock (_gate)
            _verified.Add(bundle.FileName);
    }

    private static void WriteAtomically(string path, string text)
    {
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        var temp = path + "." + Guid.NewGuid().ToString("N") + ".tmp";
        File.WriteAllText(temp, text, new UTF8Encoding(false));
        File.Move(temp, path, overwrite: true);
    }
}
