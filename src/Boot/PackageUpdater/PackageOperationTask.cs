using System.Globalization;
using AssetPackages;
using Microsoft.Extensions.Logging;
using QFrameCore.Extensions.Logging;

namespace Boot;

/// <summary>
/// One running update job: finds the package's newest version, loads its manifest without saving it,
/// downloads what the job names, and can put the version that was active before back in place.
/// </summary>
public class PackageOperationTask
{
    private readonly ResourcePackage mPackage;
    private DownloaderOperation? mDownloadOperation;
    private LoadManifestOperation? mManifestOperation;
    private readonly PackageOperationManifest mManifest;
    private readonly string mLastVersion;
    private readonly ILogger mLogger;

    public PackageOperationTask(PackageOperationManifest manifest, ILogger logger)
    {
        mManifest = manifest;
        mLogger = logger;
        mPackage = GetPackage(manifest.PackageName);
        mLastVersion = mPackage.ActiveVersion;
    }

    private string PackageName => mManifest.PackageName;

    public static ResourcePackage GetPackage(string packageName)
    {
        if (string.IsNullOrEmpty(packageName))
            throw new ArgumentException("PackageName is null or empty.");
        if (!AssetPackageManager.IsInitialized)
            throw new InvalidOperationException("AssetPackages doesn't initialized. packageName: " + packageName);
        return AssetPackageManager.GetPackage(packageName)
               ?? throw new InvalidOperationException("ResourcePackage is null. packageName: " + packageName);
    }

    public async Task UpdateVersionAndManifestAsync(CancellationToken token)
    {
        var sourceVersion = mPackage.ActiveVersion;
        var versionOperation = mPackage.RequestVersionAsync(false, mManifest.Timeout);
        await Ended(versionOperation, token);
        if (versionOperation.Status != OperationStatus.Succeeded)
        {
            throw new InvalidOperationException(string.Format("Update Version failed. package: {0}, status: {1}, error: {2}",
                PackageName, versionOperation.Status, versionOperation.Error));
        }

        var version = versionOperation.PackageVersion;
        mLogger.QLogTrace($"Update Version success. package: {PackageName}, version: ({sourceVersion}->{version})");

        mManifestOperation = mPackage.LoadManifestAsync(version, false, mManifest.Timeout);
        await Ended(mManifestOperation, token);
        if (mManifestOperation.Status != OperationStatus.Succeeded)
        {
            throw new InvalidOperationException(string.Format("Update Manifest failed. package: {0}, status: {1}, error: {2}",
                PackageName, mManifestOperation.Status, mManifestOperation.Error));
        }

        mLogger.QLogTrace($"Update Manifest success. package: {PackageName}, version: ({sourceVersion}->{version})");
        mDownloadOperation = CreateDownloadOperation(mPackage, mManifest);
    }

    public async Task StartDownloadAsync(CancellationToken token)
    {
        if (mManifestOperation == null)
            throw new InvalidOperationException("Update Manifest operation is null. package: " + PackageName);
        if (mDownloadOperation == null)
            throw new InvalidOperationException("Download operation is null. package: " + PackageName);
        if (mDownloadOperation.TotalDownloadBytes <= 0)
        {
            mLogger.QLogTrace($"Download operation total download bytes <= 0, nothing to download. package: {PackageName}");
            return;
        }
        mDownloadOperation.FileStarted += OnStartDownloadFileCallback;
        mDownloadOperation.BeginDownload();
        await Ended(mDownloadOperation, token);
        if (mDownloadOperation.Status != OperationStatus.Succeeded)
        {
            throw new InvalidOperationException(string.Format("Download fail: TIMEOUT or ERROR. package: {0}, status: {1}, error: {2}",
                PackageName, mDownloadOperation.Status, mDownloadOperation.Error));
        }

        mLogger.QLogTrace($"Update Package Success, package: {PackageName}");
    }

    /// <summary>Loads and saves the version that was active when the task was made, once a manifest request in flight has ended.</summary>
    public async Task RollbackAsync()
    {
        if (mManifestOperation is { IsDone: false })
        {
            mLogger.QLogTrace($"Package: {PackageName} await update manifest opration.");
            await mManifestOperation.Task;
        }
        var version = mPackage.ActiveVersion;
        if (version == mLastVersion)
            return;
        // The outcome is not tested: there is nothing further to fall back to.
        await mPackage.LoadManifestAsync(mLastVersion, true, mManifest.Timeout).Task;
        mLogger.QLogTrace($"Package: {PackageName} version rollback. ({version}->{mLastVersion})");
    }

    public long GetTotalBytes() => mDownloadOperation?.TotalDownloadBytes ?? 0;

    public void SaveManifestVersion() => mManifestOperation?.SaveVersion();

    public void CancelIfDownloading() => mDownloadOperation?.Cancel();

    private static DownloaderOperation CreateDownloadOperation(ResourcePackage package, PackageOperationManifest manifest) =>
        manifest.Bundles.Length > 0
            ? package.CreateDownloader(manifest.Bundles, manifest.Parallel, manifest.Retry, manifest.Timeout)
            : package.CreateDownloader(manifest.Parallel, manifest.Retry, manifest.Timeout);

    private void OnStartDownloadFileCallback(string file, long size)
    {
        var kilobytes = (size / 1024f).ToString("F2", CultureInfo.InvariantCulture);
        mLogger.QLogTrace($"## Package: {PackageName} Downloading. File: {file}, Size: {kilobytes}KB");
    }

    /// <summary>
    /// Waits for the operation and raises its error text when it fails; one that has already ended
    /// completes at once, leaving the caller's status test to report it. The wait is on the operation's own
    /// task, which never fails: when the token ends the wait first, the operation's later failure (a
    /// cancelled download, a request's own time-out) leaves no task failure that nobody observes.
    /// </summary>
    private static async Task Ended(AssetOperation operation, CancellationToken token)
    {
        if (operation.IsDone)
            return;
        await operation.Task.WaitAsync(token);
        if (operation.Status == OperationStatus.Failed)
            throw new AssetOperationException(operation.Error);
    }
}
