/*
 * Reads a package's version text in the background, from the remote services when the package has
 * a host and from the app folder otherwise. Either result must pass the version check before it is
 * published; an exception on the way ends the operation as Failed.
 */
namespace AssetPackages;

/// <summary>Finds the newest version of a package: the remote version file, or offline the app folder's.</summary>
public sealed class RequestVersionOperation : AssetOperation
{
    private readonly ResourcePackage _package;
    private readonly bool _appendTime;
    private readonly TimeSpan _timeout;

    internal RequestVersionOperation(ResourcePackage package, bool appendTime, TimeSpan timeout)
    {
        _package = package;
        _appendTime = appendTime;
        _timeout = timeout;
    }

    /// <summary>The version found; empty until the request has succeeded.</summary>
    public string PackageVersion { get; private set; } = "";

    internal void Begin() => Start(async () =>
    {
        string version;
        if (_package.Host is { } host)
        {
            // The tick count changes the query between requests, so a cache keyed by the full URL
            // does not answer with an older version file.
            var query = _appendTime ? "t=" + DateTime.UtcNow.Ticks : null;
            var text = await RemoteFetcher.GetTextAsync(host.RemoteServices, PackageFiles.VersionFileName(_package.PackageName),
                query, _timeout, CancellationToken.None).ConfigureAwait(false);
            version = text.Trim();
        }
        else
        {
            version = _package.BuiltinVersion() ?? throw new InvalidOperationException($"Package {_package.PackageName} has no version file.");
        }
        if (!PackageFiles.IsSafeVersion(version))
            throw new InvalidDataException($"Package {_package.PackageName}: refused version '{version}'.");
        // Set before the base class marks the operation Succeeded, so whoever sees that status
        // finds the version here.
        PackageVersion = version;
    });
}
