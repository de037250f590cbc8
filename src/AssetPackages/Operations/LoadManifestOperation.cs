namespace AssetPackages;

/// <summary>
/// Makes one version's manifest the package's active one: from the cache or the app folder when they
/// have it, else downloaded (host mode) and cached. Saving the version is a separate choice.
/// </summary>
public sealed class LoadManifestOperation : AssetOperation
{
    private readonly ResourcePackage _package;
    private readonly bool _saveVersion;
    private readonly TimeSpan _timeout;

    internal LoadManifestOperation(ResourcePackage package, string version, bool saveVersion, TimeSpan timeout)
    {
        _package = package;
        Version = version;
        _saveVersion = saveVersion;
        _timeout = timeout;
    }

    public string Version { get; }

    /// <summary>Saves this operation's version as the one the package starts with next time.</summary>
    public void SaveVersion()
    {
        if (Status != OperationStatus.Succeeded)
            throw new InvalidOperationException($"Manifest {Version} of package {_package.PackageName} was not loaded.");
        _package.Cache?.SaveActiveVersion(Version);
    }

    internal void Begin() => Start(async () =>
    {
        if (!PackageFiles.IsSafeVersion(Version))
            throw new InvalidDataException($"Package {_package.PackageName}: refused version '{Version}'.");
        var manifest = _package.ReadLocalManifest(Version) ?? await DownloadAsync().ConfigureAwait(false);
        _package.VerifyCachedFiles(manifest);
        _package.SetActiveManifest(manifest);
        if (_saveVersion)
            _package.Cache?.SaveActiveVersion(Version);
    });

    private async Task<PackageManifest> DownloadAsync()
    {
        if (_package.Host is not { } host)
            throw new InvalidOperationException($"Package {_package.PackageName} has no manifest for version {Version} in the app folder.");
        var json = await RemoteFetcher.GetTextAsync(host.RemoteServices, PackageFiles.ManifestFileName(_package.PackageName, Version),
            null, _timeout, CancellationToken.None).ConfigureAwait(false);
        var manifest = PackageManifest.Parse(json, _package.PackageName, Version);
        _package.Cache!.WriteManifest(_package.PackageName, Version, json);
        return manifest;
    }
}
