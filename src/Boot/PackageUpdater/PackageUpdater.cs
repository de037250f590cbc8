using Engine;
using Microsoft.Extensions.Logging;
using Newtonsoft.Json;
using QFrameCore.Extensions.Logging;

namespace Boot;

/// <summary>
/// Brings the boot's packages up to the versions the server directory announces, within a time budget
/// and a size limit. All or nothing: versions are saved only when every job has downloaded; any other
/// end puts every package back to its earlier version. Never fails the boot.
/// </summary>
public class PackageUpdater
{
    private const int kTimeoutMilliseconds = 3000;
    private const float kBytesPerMB = 1048576f;

    private readonly ILogger<PackageUpdater> mLogger;

    public PackageUpdater(ILogger<PackageUpdater> logger) => mLogger = logger;

    /// <summary>Completes normally in every case: failures are logged and the packages rolled back.</summary>
    public async Task UpdatePackagesOrBundlesAsync(string buildVersion, IEnumerable<PackageOperationManifest> manifests,
        ICDNUpdatable cdnUpdatable, int timeoutMS = kTimeoutMilliseconds)
    {
        try
        {
            // Inside the guard: the reachability query itself may fail on some devices.
            if (AppEnvironment.InternetReachability == NetworkReachability.NotReachable)
                return;
            await RunWithTimeout(buildVersion, manifests, cdnUpdatable, timeoutMS);
        }
        catch (Exception e)
        {
            mLogger.QLogError(e, $"");
        }
    }

    public async Task RunWithTimeout(string buildVersion, IEnumerable<PackageOperationManifest> manifests,
        ICDNUpdatable cdnUpdatable, int timeoutMS)
    {
        var manifestsText = "Manifests convert to json failed.";
        using var cancellation = new CancellationTokenSource();
        var timeout = TimeSpan.FromMilliseconds(timeoutMS);
        var tasks = CreateTasks(manifests);
        var success = false;
        try
        {
            manifestsText = JsonConvert.SerializeObject(manifests);
            success = await Run(buildVersion, tasks, cdnUpdatable, cancellation.Token).Timeout(timeout);
        }
        catch (TimeoutException e)
        {
            // Cancelled synchronously: the token's callbacks run here on the main thread, before the downloads stop.
#pragma warning disable VSTHRD103
            cancellation.Cancel();
#pragma warning restore VSTHRD103
            CancelIfDownloading(tasks);
            mLogger.QLogInformation($"Update package TIMEOUT ({timeoutMS}ms). Ignore.\nManifests: {manifestsText}\nMessage: {e.Message}\nStackTrace: {e.StackTrace}");
        }
        catch (Exception e)
        {
            // Cancelled synchronously: the token's callbacks run here on the main thread, before the downloads stop.
#pragma warning disable VSTHRD103
            cancellation.Cancel();
#pragma warning restore VSTHRD103
            CancelIfDownloading(tasks);
            mLogger.QLogInformation($"Update packages or bundles fail. Ignore.\nManifests: {manifestsText}\nMessage: {e.Message}\nStackTrace: {e.StackTrace}");
        }
        finally
        {
            if (!success)
                await RollbackAsync(tasks);
        }
    }

    /// <summary>True only when every job's version, manifest and files are up to date and the versions saved.</summary>
    public async Task<bool> Run(string buildVersion, IReadOnlyList<PackageOperationTask> operationTasks, ICDNUpdatable cdnUpdatable,
        CancellationToken token)
    {
        var manifest = await ServerManifest.FetchAsync(buildVersion, token);
        if (manifest == null || !manifest.TryGetServer(out var server))
            return false;
        mLogger.QLogInformation($"Fetch CDN. Server: {JsonUtility.ToJson(server)}");
        var options = server.PackageUpdaterOptions;
        if (options == null || !options.Enable)
            return false;
        // An entry may name no fallback CDN: the main one serves as both (a resource version alone is no URL).
        cdnUpdatable.UpdateRemoteServerCdnUrl(server.GetCdnURL()!, string.IsNullOrEmpty(server.CdnFallbackUrl) ? null : server.GetCdnFallbackURL());

        await EngineTask.WhenAll(operationTasks.Select(task => task.UpdateVersionAndManifestAsync(token)).ToList());
        var total = operationTasks.Sum(task => task.GetTotalBytes());
        var limit = LimitBytes(options.LimitDownloadSizeMB);
        if (total > limit)
        {
            mLogger.QLogWarning($"Total bytes size > limit bytes size and stop it. Total: {total}(B), Limit: {options.LimitDownloadSizeMB}(MB).");
            return false;
        }
        if (total < 1)
        {
            mLogger.QLogInformation($"You don't need to update cause total download bytes size is zero.");
        }
        else
        {
            mLogger.QLogInformation($"Downloading Packages. TotalBytes: {total}.\n");
            await EngineTask.WhenAll(operationTasks.Select(task => task.StartDownloadAsync(token)).ToList());
        }
        // A wait that had already ended resumes after the budget ran out: the rollback owns the versions then.
        token.ThrowIfCancellationRequested();
        foreach (var task in operationTasks)
            task.SaveManifestVersion();
        mLogger.QLogInformation($"Update Packages Done. TotalBytes: {total}.\n");
        return true;
    }

    public List<PackageOperationTask> CreateTasks(IEnumerable<PackageOperationManifest> manifests) =>
        manifests.Select(manifest => new PackageOperationTask(manifest, mLogger)).ToList();

    public Task RollbackAsync(IReadOnlyList<PackageOperationTask> operationTasks) =>
        EngineTask.WhenAll(operationTasks.Select(task => task.RollbackAsync()).ToList());

    public void CancelIfDownloading(IReadOnlyList<PackageOperationTask>? operationTasks)
    {
        if (operationTasks == null)
            return;
        foreach (var task in operationTasks)
            task.CancelIfDownloading();
    }

    /// <summary>
    /// The limit in whole bytes, rounded up. The conversion saturates: 2048 MiB or more, however large,
    /// allows 2147483647 bytes.
    /// </summary>
    internal static int LimitBytes(float limitMB) => (int)MathF.Ceiling(limitMB * kBytesPerMB);
}
