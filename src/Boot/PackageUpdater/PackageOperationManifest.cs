namespace Boot;

/// <summary>One update job: a package, the assets whose bundles it downloads (none means all), and its downloader settings.</summary>
public readonly struct PackageOperationManifest
{
    public readonly string PackageName;

    /// <summary>Most files the downloader fetches at once.</summary>
    public readonly int Parallel;

    /// <summary>Retries of a failed file download.</summary>
    public readonly int Retry;

    /// <summary>Seconds each version request, manifest request and file download of the job may take.</summary>
    public readonly int Timeout;

    /// <summary>Asset locations whose bundles the job downloads; empty means the whole package.</summary>
    public readonly string[] Bundles;

    public PackageOperationManifest(string packageName, ISet<string>? bundles, uint timeout, uint parallel, uint retry)
    {
        PackageName = packageName;
        Parallel = unchecked((int)parallel);
        Retry = unchecked((int)retry);
        Timeout = unchecked((int)timeout);
        Bundles = bundles == null ? [] : [.. bundles];
    }
}
