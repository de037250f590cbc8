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
        var fileName = PackageFiles.ManifestFileName(_package.PackageName, Version);
        var json = await RemoteFetcher.GetTextAsync(host.RemoteServices, fileName, null, _timeout, CancellationToken.None).ConfigureAwait(false);
        if (host.RequireSignedManifests)
            await CheckSignatureAsync(host, fileName, json).ConfigureAwait(false);
        var manifest = PackageManifest.Parse(json, _package.PackageName, Version);
        _package.Cache!.WriteManifest(_package.PackageName, Version, json);
        return manifest;
    }

    /// <summary>Refuses a downloaded manifest unless its signature file holds the app's key's signature of it.</summary>
    private async Task CheckSignatureAsync(HostParameters host, string fileName, string json)
    {
        var refused = $"Manifest {fileName} of package {_package.PackageName} is refused: ";
        var key = host.ManifestPublicKey ?? throw new InvalidDataException(refused + "the app has no public key to check its signature with.");
        string signature;
        try
        {
            signature = await RemoteFetcher.GetTextAsync(host.RemoteServices, ManifestSignature.FileNameOf(fileName), null, _timeout,
                CancellationToken.None).ConfigureAwait(false);
        }
        catch (HttpRequestException e)
        {
            throw new InvalidDataException(refused + "it has no signature (" + e.Message + ").", e);
        }
        if (!key.Verifies(json, signature))
            throw new InvalidDataException(refused + "its signature does not verify against the app's public key.");
    }
}
