using AssetPackages;
using Engine;
using Microsoft.Extensions.Logging;

namespace Boot.Tests.PackageUpdater;

[Collection(StaticsCollection.Name)]
public sealed class PackageUpdaterTests
{
    private const string OldReadme = "Launch package content.\n";
    private static readonly string JobsJson = (
        "[{'PackageName':'Launch','Parallel':8,'Retry':3,'Timeout':2,'Bundles':[]}," +
        "{'PackageName':'HotUpdate','Parallel':8,'Retry':3,'Timeout':2,'Bundles':['Assets/HotUpdateData/version.txt'," +
        "'Assets/HotUpdateData/Dlls/Framework.DependencyInjection.Runtime.dll.bytes','Assets/HotUpdateData/Dlls/Framework.FirstPass.Runtime.dll.bytes'," +
        "'Assets/HotUpdateData/Dlls/Framework.SceneManagement.Runtime.dll.bytes','Assets/HotUpdateData/Dlls/Framework.UI.Runtime.Minimum.dll.bytes'," +
        "'Assets/HotUpdateData/Dlls/Launch.dll.bytes']}]").Replace('\'', '"');

    private static void AssertVersions(string active, string? saved)
    {
        foreach (var name in new[] { "Launch", "HotUpdate" })
            Assert.Equal((active, saved), (UpdateWorld.Package(name).ActiveVersion, UpdateWorld.Package(name).SavedVersion));
    }

    /// <summary>Both packages are back at the old version; a package whose version had changed saved the old one again.</summary>
    private static void AssertRolledBack(UpdateWorld world)
    {
        foreach (var name in new[] { "Launch", "HotUpdate" })
        {
            var package = UpdateWorld.Package(name);
            Assert.Equal(UpdateWorld.OldVersion, package.ActiveVersion);
            Assert.Contains(package.SavedVersion, new[] { null, UpdateWorld.OldVersion });
        }
        Assert.Equal(OldReadme, world.TextAsset("Launch", "Assets/Launch/readme.txt"));
        Assert.DoesNotContain(world.UpdaterLines, e => e.Text.StartsWith("Update Packages Done", StringComparison.Ordinal));
    }

    [Fact]
    public async Task An_update_within_the_budget_downloads_the_jobs_and_saves_both_versions()
    {
        await using var world = await UpdateWorld.StartAsync();
        var total = world.BytesToDownload(PackageOperationManifestCreator.Create());

        world.Update();

        AssertVersions(UpdateWorld.NewVersion, UpdateWorld.NewVersion);
        Assert.Equal("version two", world.TextAsset("Launch", "Assets/Launch/readme.txt"));
        Assert.Equal("2", world.TextAsset("HotUpdate", "Assets/HotUpdateData/version.txt"));
        Assert.Equal("launch image 2", world.TextAsset("HotUpdate", "Assets/HotUpdateData/Dlls/Launch.dll.bytes"));
        Assert.True(UpdateWorld.Package("HotUpdate").HasAsset("Assets/HotUpdateData/Extra/notes.txt"));
        Assert.False(world.CdnServed("hotupdate_assets_hotupdatedata_extra_"), "a bundle outside the job is not fetched");
        Assert.DoesNotContain(world.Cdn.Requests, r => r.Contains('?'));
        var information = world.UpdaterTexts(LogLevel.Information).ToList();
        Assert.Equal(3, information.Count);
        Assert.StartsWith("Fetch CDN. Server: {", information[0]);
        Assert.Contains("\"CdnUrl\":\"" + world.Cdn.BaseUrl + "/main\"", information[0]);
        Assert.Equal($"Downloading Packages. TotalBytes: {total}.\n", information[1]);
        Assert.Equal($"Update Packages Done. TotalBytes: {total}.\n", information[2]);
        var trace = world.UpdaterTexts(LogLevel.Trace).ToList();
        Assert.Contains("Update Version success. package: Launch, version: (1.0.0->2.0.0)", trace);
        Assert.Contains("Update Manifest success. package: HotUpdate, version: (1.0.0->2.0.0)", trace);
        Assert.Contains("Update Package Success, package: HotUpdate", trace);
        Assert.Contains(trace, t => t.StartsWith("## Package: Launch Downloading. File: launch_assets_launch_", StringComparison.Ordinal) && t.EndsWith("KB", StringComparison.Ordinal));
        Assert.Empty(world.UpdaterTexts(LogLevel.Warning).Concat(world.UpdaterTexts(LogLevel.Error)));
    }

    [Theory]
    [InlineData(0L, true)]
    [InlineData(1L, false)]
    [InlineData(long.MaxValue, false)]
    public async Task A_total_equal_to_the_limit_downloads_and_one_byte_more_is_refused(long bytesUnderTotal, bool updates)
    {
        await using var world = await UpdateWorld.StartAsync();
        var total = world.BytesToDownload(PackageOperationManifestCreator.Create());
        // long.MaxValue stands for a limit of zero.
        var limitMB = (total - Math.Min(bytesUnderTotal, total)) / 1048576f;
        world.ServeServer(s => s.PackageUpdaterOptions!.LimitDownloadSizeMB = limitMB);

        world.Update();

        if (updates)
        {
            AssertVersions(UpdateWorld.NewVersion, UpdateWorld.NewVersion);
            return;
        }
        Assert.Equal([$"Total bytes size > limit bytes size and stop it. Total: {total}(B), Limit: {limitMB}(MB)."],
            world.UpdaterTexts(LogLevel.Warning));
        Assert.False(world.CdnServed(".bundle"), "nothing is fetched above the limit");
        // The manifests loaded in memory are put back and saved.
        AssertRolledBack(world);
        Assert.Contains("Package: Launch version rollback. (2.0.0->1.0.0)", world.UpdaterTexts(LogLevel.Trace));
    }

    [Theory]
    [InlineData(new string[0], 0f)]
    [InlineData(new[] { "Launch" }, 100f)]
    public async Task A_job_with_nothing_to_download_ends_at_once_and_the_versions_are_saved(string[] changed, float limitMB)
    {
        await using var world = await UpdateWorld.StartAsync(changed);
        world.ServeServer(s => s.PackageUpdaterOptions!.LimitDownloadSizeMB = limitMB);

        world.Update();

        AssertVersions(UpdateWorld.NewVersion, UpdateWorld.NewVersion);
        var information = world.UpdaterTexts(LogLevel.Information).ToList();
        if (changed.Length == 0)
        {
            Assert.Equal("You don't need to update cause total download bytes size is zero.", information[1]);
            Assert.Equal("Update Packages Done. TotalBytes: 0.\n", information[2]);
            return;
        }
        Assert.Contains("Download operation total download bytes <= 0, nothing to download. package: HotUpdate", world.UpdaterTexts(LogLevel.Trace));
        Assert.Equal("version two", world.TextAsset("Launch", "Assets/Launch/readme.txt"));
    }

    [Fact]
    public async Task A_slow_cdn_past_the_budget_stops_the_downloads_and_restores_the_previous_versions()
    {
        await using var world = await UpdateWorld.StartAsync(launchPayloadBytes: 256 * 1024);
        world.Cdn.TrickleChunkBytes = 1024;
        var update = world.StartUpdate();
        world.Engine.StepUntil(() => world.CdnServed(".bundle"), TimeSpan.Zero);

        world.Engine.RunTask(update, TimeSpan.FromMilliseconds(100));

        var timeout = Assert.Single(world.UpdaterTexts(LogLevel.Information), t => t.StartsWith("Update package TIMEOUT", StringComparison.Ordinal));
        Assert.StartsWith("Update package TIMEOUT (3000ms). Ignore.\nManifests: " + JobsJson + "\nMessage: ", timeout);
        Assert.Contains("\nStackTrace: ", timeout);
        AssertRolledBack(world);
        Assert.Contains(world.Log.Entries, e => e.Category == "AssetPackage" && e.Text == "DownloaderOperation failed: Download canceled.");
    }

    [Fact]
    public async Task A_timed_out_update_leaves_no_task_failure_unobserved()
    {
        var unobserved = new List<Exception>();
        void OnUnobserved(object? sender, UnobservedTaskExceptionEventArgs args)
        {
            lock (unobserved)
                unobserved.AddRange(args.Exception.InnerExceptions.OfType<AssetOperationException>());
        }

        TaskScheduler.UnobservedTaskException += OnUnobserved;
        try
        {
            await using var world = await UpdateWorld.StartAsync(launchPayloadBytes: 256 * 1024);
            world.Cdn.TrickleChunkBytes = 1024;
            var update = world.StartUpdate();
            world.Engine.StepUntil(() => world.CdnServed(".bundle"), TimeSpan.Zero);
            world.Engine.RunTask(update, TimeSpan.FromMilliseconds(100));
            Assert.Contains(world.UpdaterTexts(LogLevel.Information), t => t.StartsWith("Update package TIMEOUT", StringComparison.Ordinal));

            // Frames let the cancelled operations end; collections bring out any failure left unobserved.
            var watch = System.Diagnostics.Stopwatch.StartNew();
            while (watch.Elapsed < TimeSpan.FromSeconds(1.5) && unobserved.Count == 0)
            {
                world.Engine.Step(1, TimeSpan.Zero);
                GC.Collect();
                GC.WaitForPendingFinalizers();
                Thread.Sleep(20);
            }
        }
        finally
        {
            TaskScheduler.UnobservedTaskException -= OnUnobserved;
        }
        Assert.Empty(unobserved);
    }

    [Theory]
    [InlineData("r2")]
    [InlineData(null)]
    public async Task A_server_entry_without_a_fallback_cdn_url_updates_from_its_main_url(string? resVersion)
    {
        await using var world = await UpdateWorld.StartAsync();
        world.ServeServer(s =>
        {
            s.CdnFallbackUrl = null;
            s.ResVersion = resVersion;
            if (resVersion is null)
                s.CdnUrl += "/r2";
        });

        world.Update();

        AssertVersions(UpdateWorld.NewVersion, UpdateWorld.NewVersion);
        Assert.DoesNotContain(world.Cdn.Requests, r => r.StartsWith("/backup/", StringComparison.Ordinal));
    }

    [Fact]
    public async Task A_cached_code_bundle_changed_without_changing_its_size_is_not_loaded_and_the_next_update_fetches_it_again()
    {
        await using var world = await UpdateWorld.StartAsync();
        world.Update();
        AssertVersions(UpdateWorld.NewVersion, UpdateWorld.NewVersion);
        var cached = world.CachedFile("HotUpdate", "hotupdate_assets_hotupdatedata_dlls_");
        var bytes = File.ReadAllBytes(cached);
        bytes[^1] ^= 0xFF;
        File.WriteAllBytes(cached, bytes);

        world.Restart();
        // Checked by its hash before anything loads from it: the damaged version is not started.
        Assert.Equal(UpdateWorld.OldVersion, UpdateWorld.Package("HotUpdate").ActiveVersion);
        Assert.False(File.Exists(cached));
        world.Update();

        AssertVersions(UpdateWorld.NewVersion, UpdateWorld.NewVersion);
        Assert.Equal("launch image 2", world.TextAsset("HotUpdate", "Assets/HotUpdateData/Dlls/Launch.dll.bytes"));
        Assert.Equal(bytes.Length, new FileInfo(cached).Length);
    }

    [Fact]
    public async Task The_budget_counts_from_the_start_of_the_update_not_from_the_start_of_its_frame()
    {
        await using var world = await UpdateWorld.StartAsync();
        // Two seconds of this frame are gone before the update starts.
        world.Engine.Clock.Advance(TimeSpan.FromSeconds(2));
        var update = world.StartUpdate();

        world.Engine.Step(1, TimeSpan.FromMilliseconds(1500));
        world.Engine.RunTask(update, TimeSpan.Zero);

        Assert.DoesNotContain(world.UpdaterTexts(LogLevel.Information), t => t.StartsWith("Update package TIMEOUT", StringComparison.Ordinal));
        AssertVersions(UpdateWorld.NewVersion, UpdateWorld.NewVersion);
    }

    [Fact]
    public async Task A_budget_running_out_during_a_manifest_request_waits_for_it_before_rolling_back()
    {
        await using var world = await UpdateWorld.StartAsync();
        world.Cdn.Delay = TimeSpan.FromMilliseconds(800);
        var update = world.StartUpdate();
        world.Engine.StepUntil(() => world.CdnServed("/Launch_2.0.0.json"), TimeSpan.Zero);

        world.Engine.RunTask(update, TimeSpan.FromMilliseconds(100));

        Assert.Contains(world.UpdaterTexts(LogLevel.Information), t => t.StartsWith("Update package TIMEOUT (3000ms).", StringComparison.Ordinal));
        var trace = world.UpdaterTexts(LogLevel.Trace).ToList();
        var waited = trace.IndexOf("Package: Launch await update manifest opration.");
        Assert.True(waited >= 0);
        Assert.True(trace.IndexOf("Package: Launch version rollback. (2.0.0->1.0.0)") > waited);
        AssertRolledBack(world);
    }

    public static TheoryData<string, string, string> BrokenFiles => new()
    {
        { "HotUpdate", "HotUpdate.version", "Could not fetch HotUpdate.version: " },
        { "HotUpdate", "HotUpdate_2.0.0.json", "Could not fetch HotUpdate_2.0.0.json: " },
        { "Launch", "launch_assets_launch_", "Download of launch_assets_launch_" },
    };

    /// <summary>The message is the failed operation's own error text, which the wait for it raises.</summary>
    [Theory]
    [MemberData(nameof(BrokenFiles))]
    public async Task A_failing_job_rolls_every_package_back(string package, string brokenFile, string message)
    {
        await using var world = await UpdateWorld.StartAsync();
        world.BreakCdnFiles(package, brokenFile);

        world.Update();

        var failure = Assert.Single(world.UpdaterTexts(LogLevel.Information), t => t.StartsWith("Update packages or bundles fail", StringComparison.Ordinal));
        Assert.True(failure.StartsWith("Update packages or bundles fail. Ignore.\nManifests: " + JobsJson + "\nMessage: " + message, StringComparison.Ordinal), failure);
        AssertRolledBack(world);
    }

    [Fact]
    public async Task A_failing_main_cdn_falls_back_to_the_fallback_url()
    {
        await using var world = await UpdateWorld.StartAsync(cdnFolder: "backup");

        world.Update();

        AssertVersions(UpdateWorld.NewVersion, UpdateWorld.NewVersion);
        Assert.Contains(world.Cdn.Requests, r => r.StartsWith("/main/r2/PC/Launch/", StringComparison.Ordinal));
        Assert.Contains(world.Cdn.Requests, r => r.StartsWith("/backup/r2/PC/Launch/launch_assets_launch_", StringComparison.Ordinal));
    }

    [Fact]
    public async Task A_failed_rollback_is_not_reported_and_its_line_is_written()
    {
        await using var world = await UpdateWorld.StartAsync();
        world.BreakCdnFiles("HotUpdate", "HotUpdate_2.0.0.json");
        File.Delete(Path.Combine(world.App, "pkgs", "Launch", "Launch_1.0.0.json"));

        world.Update();

        Assert.Contains("Package: Launch version rollback. (2.0.0->1.0.0)", world.UpdaterTexts(LogLevel.Trace));
        Assert.Empty(world.UpdaterTexts(LogLevel.Error).Concat(world.UpdaterTexts(LogLevel.Warning)));
        Assert.Equal(UpdateWorld.NewVersion, UpdateWorld.Package("Launch").ActiveVersion);
        Assert.NotEqual(UpdateWorld.NewVersion, UpdateWorld.Package("Launch").SavedVersion);
    }

    public static TheoryData<string, bool> UnusableDirectories => new()
    {
        { """{ "1": { "CdnUrl": "http://127.0.0.1:1", "NestConfig": { "GroupList": [ { "ServerList": [ { "Name": "a" }, { "Name": "b" } ] } ] } } }""", false },
        { """{ "1": { "NestConfig": { "GroupList": [ { "ServerList": [ { "Name": "a" } ] }, { "ServerList": [ { "Name": "b" } ] } ] } } }""", false },
        { """{ "2": { "PackageUpdaterOptions": { "Enable": true } } }""", false },
        { """{ "1": { "Name": "no options" } }""", true },
        { """{ "default": { "PackageUpdaterOptions": { "Enable": false, "LimitDownloadSizeMB": 100 } } }""", true },
        { "not json", false },
    };

    [Theory]
    [MemberData(nameof(UnusableDirectories))]
    public async Task Without_one_enabled_server_nothing_is_fetched_from_the_cdn(string directory, bool serverFound)
    {
        await using var world = await UpdateWorld.StartAsync();
        world.ServeDirectory(directory);

        world.Update();

        Assert.Empty(world.Cdn.Requests);
        AssertVersions(UpdateWorld.OldVersion, null);
        var lines = world.UpdaterLines.Select(e => e.Text).ToList();
        if (serverFound)
            Assert.StartsWith("Fetch CDN. Server: {", Assert.Single(lines));
        else
            Assert.Empty(lines);
    }

    [Fact]
    public async Task An_unreachable_network_skips_the_update_silently()
    {
        await using var world = await UpdateWorld.StartAsync();
        AppEnvironment.InternetReachability = NetworkReachability.NotReachable;

        world.Update();

        Assert.Empty(world.Directory.Requests);
        Assert.Empty(world.UpdaterLines);
    }

    public static TheoryData<string, bool, string> UnmakeableJobs => new()
    {
        { "", true, "PackageName is null or empty." },
        { "Nope", true, "ResourcePackage is null. packageName: Nope" },
        { "Launch", false, "AssetPackages doesn't initialized. packageName: Launch" },
    };

    [Theory]
    [MemberData(nameof(UnmakeableJobs))]
    public async Task A_job_that_cannot_be_made_is_logged_as_an_error_and_nothing_else_happens(string packageName, bool initialize, string message)
    {
        await using var world = await UpdateWorld.StartAsync(initialize: initialize);

        world.Update([new PackageOperationManifest(packageName, null, 2, 8, 3)]);

        var error = Assert.Single(world.UpdaterLines);
        Assert.Equal((LogLevel.Error, ""), (error.Level, error.Text));
        Assert.Equal(message, error.Exception!.Message);
        Assert.Empty(world.Directory.Requests);
    }
}
