namespace AssetPackages;

/// <summary>
/// Starts a package: offline from the app folder's manifest; in host mode from the version saved in
/// the cache when its manifest and files are at hand, else from the app folder's. Cached files are verified; a saved
/// version one of whose files fails, or is neither cached nor built in, is forgotten, and the package starts from the
/// app folder's version.
/// The cache is then swept of what no version in use needs.
/// </summary>
public sealed class InitializeOperation : AssetOperation
{
    private readonly ResourcePackage _package;

    internal InitializeOperation(ResourcePackage package) => _package = package;

    internal void Begin() => Start(() =>
    {
        var saved = _package.Cache is null ? null : SavedManifest();
        // A saved version starts only with all its files at hand: one that lost a file, or that counted on a file
        // an earlier app build shipped, would fail its first load.
        if (saved is not null && _package.VerifyCachedFiles(saved) is { } unusable)
        {
            PackageLog.Warning($"Package {_package.PackageName}: saved version {saved.PackageVersion} cannot start, {unusable}; "
                               + "using the built-in version, and the next update fetches the file.");
            _package.Cache!.ClearActiveVersion();
            saved = null;
        }
        var manifest = saved ?? BuiltinManifest();
        if (saved is null)
            _package.VerifyCachedFiles(manifest);
        if (_package.Cache is { } cache)
            CacheSweep.Run(cache, _package.PackageName, manifest, ShippedManifestBeside(manifest));
        _package.SetActiveManifest(manifest);
        PackageLog.Log($"Package {_package.PackageName} initialized ({_package.PlayMode}), version {manifest.PackageVersion}.");
        return Task.CompletedTask;
    });

    private PackageManifest? SavedManifest()
    {
        var saved = _package.Cache!.ReadActiveVersion();
        if (saved is null)
            return null;
        try
        {
            var manifest = _package.ReadLocalManifest(saved);
            if (manifest is null)
                PackageLog.Warning($"Package {_package.PackageName}: saved version {saved} has no manifest; using the built-in one.");
            return manifest;
        }
        catch (InvalidDataException e)
        {
            PackageLog.Warning($"Package {_package.PackageName}: saved manifest {saved} is unusable ({e.Message}); using the built-in one.");
            return null;
        }
    }

    /// <summary>The app folder's version when the package starts with another one; none when it cannot be read.</summary>
    private PackageManifest? ShippedManifestBeside(PackageManifest started)
    {
        try
        {
            var version = _package.BuiltinVersion();
            return version is null || version == started.PackageVersion ? null : _package.ReadLocalManifest(version);
        }
        catch (InvalidDataException)
        {
            return null;
        }
    }

    private PackageManifest BuiltinManifest()
    {
        var version = _package.BuiltinVersion()
                      ?? throw new InvalidOperationException($"Package {_package.PackageName} has no version file in the app folder " +
                                                             $"({_package.BuiltinPath(PackageFiles.VersionFileName(_package.PackageName))}).");
        return _package.ReadLocalManifest(version)
               ?? throw new InvalidOperationException($"Package {_package.PackageName} has no manifest for version {version} " +
                                                      $"({_package.BuiltinPath(PackageFiles.ManifestFileName(_package.PackageName, version))}).");
    }
}
