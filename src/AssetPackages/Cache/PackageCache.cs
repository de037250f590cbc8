using System.Text;

namespace AssetPackages;

/// <summary>
/// A package's files in the persistent folder: downloaded bundles, downloaded manifests, the saved
/// active version, the versions it replaced and a folder for downloads in progress. Only verified
/// files count as cached.
/// </summary>
internal sealed class PackageCache
{
    /// <summary>Ends the name of a file that an atomic write has not moved into place yet.</summary>
    public const string TemporarySuffix = ".tmp";

    private const string ActiveVersionFileName = "active.version";
    private const string RetiredVersionsFileName = "retired.versions";
    private readonly HashSet<string> _verified = new(StringComparer.Ordinal);
    private readonly Lock _gate = new();
    private readonly string _packageName;

    public PackageCache(string cacheRoot, string packageName)
    {
        _packageName = packageName;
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

    /// <summary>
    /// Saves the version to start with. Replacing another saved version retires every other cached version, the
    /// one replaced and any left from an earlier update; saving the same one again (a rollback) retires nothing,
    /// so an update cut short keeps what it downloaded for the next try.
    /// </summary>
    public void SaveActiveVersion(string version)
    {
        if (!PackageFiles.IsSafeVersion(version))
            throw new ArgumentException($"Bad package version '{version}'.", nameof(version));
        if (ReadActiveVersion() is { } previous && previous != version)
            SaveRetiredVersions([.. ReadRetiredVersions().Union(CachedManifestVersions()).Where(v => v != version)]);
        WriteAtomically(Path.Combine(Root, ActiveVersionFileName), version);
    }

    /// <summary>Versions no longer in use since another was saved; the start-up sweep removes their files.</summary>
    public IReadOnlySet<string> ReadRetiredVersions()
    {
        var path = Path.Combine(Root, RetiredVersionsFileName);
        if (!File.Exists(path))
            return new HashSet<string>();
        return File.ReadAllLines(path).Select(line => line.Trim()).Where(PackageFiles.IsSafeVersion).ToHashSet(StringComparer.Ordinal);
    }

    public void SaveRetiredVersions(IReadOnlyCollection<string> versions)
    {
        var path = Path.Combine(Root, RetiredVersionsFileName);
        if (versions.Count > 0)
            WriteAtomically(path, string.Join('\n', versions.Order(StringComparer.Ordinal)));
        else if (File.Exists(path))
            File.Delete(path);
    }

    /// <summary>The versions whose manifests the cache holds.</summary>
    public IEnumerable<string> CachedManifestVersions()
    {
        if (!Directory.Exists(ManifestsFolder))
            return [];
        var prefix = _packageName + "_";
        return Directory.EnumerateFiles(ManifestsFolder, prefix + "*.json")
            .Select(path => Path.GetFileNameWithoutExtension(path)[prefix.Length..])
            .Where(PackageFiles.IsSafeVersion)
            .ToList();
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

    /// <summary>
    /// A fresh path for a download in progress; nothing there counts as cached. Its name does not grow with the
    /// bundle's, so every name a manifest may hold can be downloaded.
    /// </summary>
    public string NewTempPath()
    {
        Directory.CreateDirectory(TempFolder);
        return Path.Combine(TempFolder, NewTemporaryName(".part"));
    }

    /// <summary>Moves a checked download into the cache.</summary>
    public void Commit(string tempPath, BundleRecord bundle)
    {
        Directory.CreateDirectory(FilesFolder);
        File.Move(tempPath, PathOf(bundle), overwrite: true);
        lock (_gate)
            _verified.Add(bundle.FileName);
    }

    private static string NewTemporaryName(string suffix) => Guid.NewGuid().ToString("N") + suffix;

    private static void WriteAtomically(string path, string text)
    {
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        var temp = Path.Combine(Path.GetDirectoryName(path)!, NewTemporaryName(TemporarySuffix));
        File.WriteAllText(temp, text, new UTF8Encoding(false));
        File.Move(temp, path, overwrite: true);
    }
}
