namespace AssetPackages;

/// <summary>
/// Clears a package's cache, at start-up, of what nothing reads again: the temporary files of writes and downloads
/// that a killed process cut short, and the manifests and files of retired versions. The version the package starts
/// with and the one the app folder ships are kept, and so is what a cached manifest of a pending update names.
/// </summary>
internal static class CacheSweep
{
    /// <summary>Never fails the start: what cannot be removed is logged and left.</summary>
    public static void Run(PackageCache cache, string packageName, PackageManifest started, PackageManifest? shipped)
    {
        try
        {
            Sweep(cache, packageName, started, shipped);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            PackageLog.Warning($"Package {packageName}: the cache could not be swept: {e.Message}");
        }
    }

    private static void Sweep(PackageCache cache, string packageName, PackageManifest started, PackageManifest? shipped)
    {
        PackageManifest[] kept = shipped is null ? [started] : [started, shipped];
        var keptVersions = kept.Select(m => m.PackageVersion).ToHashSet(StringComparer.Ordinal);
        var retired = cache.ReadRetiredVersions();
        var retiredManifests = retired.Where(v => !keptVersions.Contains(v))
            .Select(v => PackageFiles.ManifestFileName(packageName, v)).ToHashSet(StringComparer.Ordinal);
        var removed = Remove(cache.TempFolder, _ => true)
                      + Remove(cache.Root, IsTemporary)
                      + Remove(cache.ManifestsFolder, name => IsTemporary(name) || retiredManifests.Contains(name));
        cache.SaveRetiredVersions([.. retired.Where(keptVersions.Contains)]);
        var named = kept.Concat(CachedManifests(cache, packageName)).SelectMany(m => m.Bundles)
            .Select(b => b.FileName).ToHashSet(StringComparer.Ordinal);
        removed += Remove(cache.FilesFolder, name => !named.Contains(name));
        if (removed > 0)
            PackageLog.Log($"Package {packageName}: removed {removed} cached files that no version in use needs.");
    }

    private static IEnumerable<PackageManifest> CachedManifests(PackageCache cache, string packageName)
    {
        foreach (var version in cache.CachedManifestVersions())
        {
            PackageManifest? manifest;
            try
            {
                manifest = cache.ReadManifest(packageName, version) is { } json ? PackageManifest.Parse(json, packageName, version) : null;
            }
            catch (InvalidDataException)
            {
                manifest = null;
            }
            if (manifest is not null)
                yield return manifest;
        }
    }

    private static bool IsTemporary(string name) => name.EndsWith(PackageCache.TemporarySuffix, StringComparison.Ordinal);

    private static int Remove(string folder, Func<string, bool> unneeded)
    {
        if (!Directory.Exists(folder))
            return 0;
        var removed = 0;
        foreach (var path in Directory.EnumerateFiles(folder).ToList())
        {
            if (!unneeded(Path.GetFileName(path)))
                continue;
            try
            {
                File.Delete(path);
                removed++;
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                PackageLog.Warning($"Could not remove {path} from the cache: {e.Message}");
            }
        }
        return removed;
    }
}
