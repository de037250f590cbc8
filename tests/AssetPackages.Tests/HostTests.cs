/*
 * Runs packages in host mode against a loopback HTTP server that plays the CDN, covering updates,
 * caching, refusals and recovery at start-up. Version 1 ships built in; version 2 on the server
 * changes a.txt, adds c.txt and leaves b.txt alone, so a full update needs two bundles. Most tests
 * call Start, then UpdateTo, which activates the new manifest and returns a downloader not yet
 * begun, then download and read assets with Text. Restart followed by Start stands for a new
 * process over the same cache folder.
 */
using System.Security.Cryptography;
using Engine;
using TestPeers.Http;

namespace AssetPackages.Tests;

/// <summary>
/// The package manager is static, so these tests share a collection and run one after another;
/// xUnit still makes a new instance, with its own workspace and server, for each test.
/// </summary>
[Collection(StaticsCollection.Name)]
public sealed class HostTests : IAsyncLifetime
{
    private readonly PackageWorkspace _workspace = new();
    private LoopbackHttpServer _cdn = null!;

    /// <summary>
    /// The order matters: the built-in version is built from the first contents of a.txt before the
    /// later writes change the sources for version 2. The 300,000 characters of c.txt make its
    /// bundle large enough to observe a transfer in progress.
    /// </summary>
    public async Task InitializeAsync()
    {
        _workspace.Write("Launch", "Assets/Launch/a.txt", "one");
        _workspace.Write("Launch", "Assets/Launch/Other/b.txt", "bee");
        _workspace.BuildBuiltin("Launch", "1");
        _workspace.Write("Launch", "Assets/Launch/a.txt", "two");
        _workspace.Write("Launch", "Assets/Launch/New/c.txt", new string('c', 300_000));
        _workspace.BuildCdn("Launch", "2");
        _cdn = await LoopbackHttpServer.StartAsync(_workspace.Cdn);
    }

    /// <summary>
    /// The server stops first, as it serves files out of the workspace.
    /// </summary>
    public async Task DisposeAsync()
    {
        await _cdn.DisposeAsync();
        _workspace.Dispose();
    }

    private async Task<ResourcePackage> Start(HostParameters? parameters = null)
    {
        var package = AssetPackageManager.CreatePackage("Launch");
        var init = await Await.Done(package.InitializeAsync(parameters ?? _workspace.Host(_cdn.BaseUrl)));
        Assert.True(init.Status == OperationStatus.Succeeded, init.Error);
        return package;
    }

    private Task<DownloaderOperation> UpdateTo2(ResourcePackage package, bool save) => UpdateTo(package, "2", save);

    /// <summary>
    /// Asks the server for the current version, loads that manifest and lists what is missing. The
    /// manifest becomes active here, before any bundle is downloaded; save decides whether the next
    /// start will use it. The downloader runs up to four transfers at once and retries a failed
    /// file once.
    /// </summary>
    private async Task<DownloaderOperation> UpdateTo(ResourcePackage package, string expectedVersion, bool save)
    {
        var version = await Await.Done(package.RequestVersionAsync(appendTimeToUrl: true, timeoutSeconds: 5));
        Assert.True(version.Status == OperationStatus.Succeeded, version.Error);
        Assert.Equal(expectedVersion, version.PackageVersion);
        var manifest = await Await.Done(package.LoadManifestAsync(version.PackageVersion, save, 5));
        Assert.True(manifest.Status == OperationStatus.Succeeded, manifest.Error);
        return package.CreateDownloader(4, 1, 5);
    }

    /// <summary>
    /// A failed load gives "&lt;missing&gt;", so a comparison fails with a readable text instead of
    /// a null reference.
    /// </summary>
    private static string Text(ResourcePackage package, string address) =>
        package.LoadAsset<TextAsset>(address).GetAsset<TextAsset>()?.Text ?? "<missing>";

    [Fact]
    public async Task A_new_version_is_fetched_downloaded_checked_and_kept_across_restarts()
    {
        var package = await Start();
        Assert.Equal("1", package.ActiveVersion);
        Assert.Equal("one", Text(package, "Assets/Launch/a.txt"));

        var downloader = await UpdateTo2(package, save: false);
        Assert.Equal("2", package.ActiveVersion);
        // Active and saved are separate: without saving, the update lasts until the process ends.
        Assert.Null(package.SavedVersion);
        // The bundles of a.txt and c.txt. The bundle of b.txt is the same in both versions and is
        // read from the built-in files.
        Assert.Equal(2, downloader.TotalDownloadCount);
        Assert.True(downloader.TotalDownloadBytes > 300_000);
        var started = new List<(string, long)>();
        var progress = new List<DownloadProgress>();
        // Handlers are attached before BeginDownload so that no event is missed, and they lock
        // their lists because parallel transfers may raise events at the same time.
        downloader.FileStarted += (file, size) => { lock (started) started.Add((file, size)); };
        downloader.ProgressChanged += p => { lock (progress) progress.Add(p); };
        var finished = new List<string>();
        downloader.FileFinished += (file, _) => { lock (finished) finished.Add(file); };
        downloader.BeginDownload();
        await Await.Done(downloader);

        Assert.True(downloader.Status == OperationStatus.Succeeded, downloader.Error);
        Assert.Equal(downloader.TotalDownloadBytes, downloader.CurrentDownloadBytes);
        Assert.Equal(2, downloader.CurrentDownloadCount);
        Assert.Equal(downloader.FileNames.Order(), started.Select(s => s.Item1).Order());
        Assert.Equal(downloader.FileNames.Order(), finished.Order());
        Assert.True(package.HasAsset("Assets/Launch/New/c.txt"));
        Assert.NotEmpty(progress);
        Assert.All(progress, p => Assert.InRange(p.TotalDownloadedBytes, 0, downloader.TotalDownloadBytes));
        Assert.Equal(1f, downloader.Progress);
        Assert.Equal(300_000, Text(package, "Assets/Launch/New/c.txt").Length);
        Assert.Equal("two", Text(package, "Assets/Launch/a.txt"));
        Assert.Equal("bee", Text(package, "Assets/Launch/Other/b.txt"));
        Assert.Contains(_cdn.Requests, r => r.StartsWith("/Launch/Launch.version?t=", StringComparison.Ordinal));

        _workspace.Restart();
        package = await Start();
        // Version 2 was downloaded but not saved, so the restart goes back to the shipped version.
        Assert.Equal("1", package.ActiveVersion);
        var again = await Await.Done(package.LoadManifestAsync("2", saveVersion: true));
        Assert.True(again.Status == OperationStatus.Succeeded, again.Error);
        Assert.Equal("2", package.SavedVersion);

        // Offline-from-cache start: the CDN is gone, the saved version and its files are used.
        await _cdn.DisposeAsync();
        // The new server has no folder to serve, so whatever the next start needs must come from
        // the cache or the built-in files.
        _cdn = await LoopbackHttpServer.StartAsync();
        _workspace.Restart();
        package = await Start();
        Assert.Equal("2", package.ActiveVersion);
        Assert.Equal("two", Text(package, "Assets/Launch/a.txt"));
        Assert.Equal(0, package.CreateDownloader(2, 0, 5).TotalDownloadCount);
    }

    [Fact]
    public async Task A_file_whose_hash_differs_from_the_manifest_is_refused_and_not_cached()
    {
        var package = await Start();
        var downloader = await UpdateTo2(package, save: false);
        var target = Directory.GetFiles(_workspace.CdnFolder("Launch"), "launch_assets_launch_new_*").Single();
        var bytes = File.ReadAllBytes(target);
        // Flipping bits in the last byte keeps the length the same, so a size check would pass and
        // the hash has to catch it.
        bytes[^1] ^= 0xFF;
        File.WriteAllBytes(target, bytes);

        downloader.BeginDownload();
        await Await.Done(downloader);

        Assert.Equal(OperationStatus.Failed, downloader.Status);
        Assert.Contains("hash", downloader.Error);
        var cached = Path.Combine(_workspace.CacheRoot, "Launch", "files", Path.GetFileName(target));
        Assert.False(File.Exists(cached));
        Assert.Empty(Directory.GetFiles(Path.Combine(_workspace.CacheRoot, "Launch", "temp")));
        // The first attempt plus the one retry that UpdateTo allows.
        Assert.Equal(2, _cdn.CountRequests("/Launch/" + Path.GetFileName(target)));
        Assert.Equal(OperationStatus.Failed, package.LoadAsset<TextAsset>("Assets/Launch/New/c.txt").Status);
        // A refused file still counts as missing, so a new downloader lists it again.
        Assert.Contains(package.CreateDownloader(1, 0, 5).FileNames, f => f == Path.GetFileName(target));
    }

    [Fact]
    public async Task A_manifest_naming_a_path_outside_the_package_cannot_write_outside_the_cache()
    {
        var package = await Start();
        var json = File.ReadAllText(Path.Combine(_workspace.CdnFolder("Launch"), "Launch_2.json"));
        var victim = Directory.GetFiles(_workspace.CdnFolder("Launch"), "launch_assets_launch_new_*").Single();
        // The mapped answer replaces the file on disk: the same manifest with one bundle's name
        // turned into a path that climbs one folder up.
        _cdn.Map("/Launch/Launch_2.json", json.Replace(Path.GetFileName(victim), "../x"));

        var manifest = await Await.Done(package.LoadManifestAsync("2", saveVersion: true, timeoutSeconds: 5));

        Assert.Equal(OperationStatus.Failed, manifest.Status);
        Assert.Contains("../x", manifest.Error);
        Assert.Equal("1", package.ActiveVersion);
        // The two places "../x" could lead to: the cache root when taken from the package's
        // folder, and the package's folder when taken from its files folder.
        Assert.False(File.Exists(Path.Combine(_workspace.CacheRoot, "x")));
        Assert.False(File.Exists(Path.Combine(_workspace.CacheRoot, "Launch", "x")));
        Assert.False(File.Exists(Path.Combine(_workspace.CacheRoot, "Launch", "manifests", "Launch_2.json")));
    }

    [Fact]
    public async Task A_file_name_as_long_as_a_manifest_may_hold_downloads()
    {
        var package = await Start();
        var big = Directory.GetFiles(_workspace.CdnFolder("Launch"), "launch_assets_launch_new_*").Single();
        // 193 letters and the 7 characters of ".bundle" make 200 in all.
        var longName = new string('n', 200 - ".bundle".Length) + ".bundle";
        // The content is copied unchanged, so the size and hash in the manifest still hold under
        // the new name.
        File.Copy(big, Path.Combine(_workspace.CdnFolder("Launch"), longName));
        var json = File.ReadAllText(Path.Combine(_workspace.CdnFolder("Launch"), "Launch_2.json"));
        _cdn.Map("/Launch/Launch_2.json", json.Replace(Path.GetFileName(big), longName));

        var downloader = await UpdateTo2(package, save: false);
        downloader.BeginDownload();
        await Await.Done(downloader);

        Assert.True(downloader.Status == OperationStatus.Succeeded, downloader.Error);
        Assert.Equal(300_000, Text(package, "Assets/Launch/New/c.txt").Length);
    }

    [Fact]
    public async Task Start_up_sweeps_cut_writes_and_replaced_versions_but_keeps_a_pending_update()
    {
        // An update that downloaded its files and then ran out of time rolls back, saving the version it started
        // from (here the shipped one, saved for the first time); the next start keeps what it downloaded.
        var package = await Start();
        // Downloaded but not saved: the state of an update that ended before its version was
        // adopted.
        await Download(await UpdateTo2(package, save: false));
        await Rollback(package, "1");
        _workspace.Restart();
        package = await Start();
        var resumed = await UpdateTo2(package, save: true);
        // Zero shows that the restart kept both bundles of version 2, though the saved version was
        // 1.
        Assert.Equal(0, resumed.TotalDownloadCount);
        _workspace.Write("Launch", "Assets/Launch/a.txt", "three");
        _workspace.BuildCdn("Launch", "3");
        await Download(await UpdateTo(package, "3", save: true));
        // And the same from a saved version: 4 is downloaded, the update rolls back to 3.
        _workspace.Write("Launch", "Assets/Launch/a.txt", "four");
        _workspace.BuildCdn("Launch", "4");
        await Download(await UpdateTo(package, "4", save: false));
        await Rollback(package, "3");
        var cache = Path.Combine(_workspace.CacheRoot, "Launch");
        var files = Path.Combine(cache, "files");
        // Leaves the bundle holding "two", since a.txt has other contents in 3 and 4 while the
        // bundles of b.txt and c.txt are the same in all three.
        var onlyIn2 = BundleNames("2").Except(BundleNames("3")).Except(BundleNames("4")).ToList();
        var cached = Directory.GetFiles(files).Select(Path.GetFileName).ToList();
        Assert.NotEmpty(onlyIn2);
        // Makes sure the old bundle is still on disk now, so that its absence later is the work of
        // the start-up sweep.
        Assert.All(onlyIn2, name => Assert.Contains(name, cached));
        // What a process killed mid-write and mid-download leaves, and a file no manifest names.
        string[] leftovers =
        [
            Path.Combine(cache, "temp", "0f1e2d.part"),
            Path.Combine(cache, "manifests", "1a2b3c.tmp"),
            Path.Combine(cache, "4d5e6f.tmp"),
            Path.Combine(files, "launch_assets_launch_gone_0123.bundle"),
        ];
        foreach (var leftover in leftovers)
            File.WriteAllText(leftover, "left over");

        _workspace.Restart();
        package = await Start();

        Assert.Equal("3", package.ActiveVersion);
        Assert.All(leftovers, leftover => Assert.False(File.Exists(leftover), leftover));
        // Version 3 is the saved one and 4 the pending update; manifests of other versions are
        // swept.
        Assert.Equal(["Launch_3.json", "Launch_4.json"], Directory.GetFiles(Path.Combine(cache, "manifests")).Select(Path.GetFileName).Order());
        // The list was taken before the leftovers were written, so what must remain is exactly the
        // bundles that 3 or 4 still names.
        Assert.Equal(cached.Except(onlyIn2).Order(), Directory.GetFiles(files).Select(Path.GetFileName).Order());
        Assert.Equal("three", Text(package, "Assets/Launch/a.txt"));
        // Saving the pending version now needs no download, because its files outlived the sweep.
        resumed = await UpdateTo(package, "4", save: true);
        Assert.Equal(0, resumed.TotalDownloadCount);
    }

    private static async Task Rollback(ResourcePackage package, string version)
    {
        var rollback = await Await.Done(package.LoadManifestAsync(version, saveVersion: true, timeoutSeconds: 5));
        Assert.True(rollback.Status == OperationStatus.Succeeded, rollback.Error);
    }

    private static async Task Download(DownloaderOperation downloader)
    {
        downloader.BeginDownload();
        await Await.Done(downloader);
        Assert.True(downloader.Status == OperationStatus.Succeeded, downloader.Error);
    }

    /// <summary>
    /// Reads the manifest from the CDN folder, where earlier versions stay beside newer ones, so
    /// the names can be had whichever version is active.
    /// </summary>
    private IEnumerable<string> BundleNames(string version) =>
        PackageManifest.Parse(File.ReadAllText(Path.Combine(_workspace.CdnFolder("Launch"), $"Launch_{version}.json")), "Launch", version)
            .Bundles.Select(b => b.FileName);

    /// <summary>
    /// The version becomes part of the manifest's file name, so path characters in it could lead
    /// out of the folder. The second case starts like a valid version, and the last is an empty
    /// answer.
    /// </summary>
    [Theory]
    [InlineData("../../evil")]
    [InlineData("2/../../x")]
    [InlineData("")]
    public async Task A_version_file_that_is_not_a_plain_version_is_refused(string served)
    {
        var package = await Start();
        _cdn.Map("/Launch/Launch.version", served);
        var version = await Await.Done(package.RequestVersionAsync(false, 5));
        Assert.Equal(OperationStatus.Failed, version.Status);
        Assert.Equal("", version.PackageVersion);
    }

    /// <summary>
    /// The second value is the reason that must follow "is refused: " in the error; null marks the
    /// one case that must be accepted.
    /// </summary>
    public static TheoryData<string, string?> SignatureCases => new()
    {
        { "signed", null },
        { "unsigned", "it has no signature" },
        { "changed after signing", "its signature does not verify" },
        { "signed with another key", "its signature does not verify" },
        { "no public key", "the app has no public key" },
    };

    [Theory]
    [MemberData(nameof(SignatureCases))]
    public async Task A_downloaded_manifest_that_must_be_signed_is_taken_only_with_the_apps_signature(string served, string? refusal)
    {
        using var key = ECDsa.Create(ECCurve.NamedCurves.nistP256);
        using var otherKey = ECDsa.Create(ECCurve.NamedCurves.nistP256);
        // Builds version 2 again, this time signed, which puts a .sig file beside the manifest.
        _workspace.BuildCdn("Launch", "2", signingKey: served == "signed with another key" ? otherKey : key);
        var manifestFile = Path.Combine(_workspace.CdnFolder("Launch"), "Launch_2.json");
        if (served == "unsigned")
            File.Delete(manifestFile + ".sig");
        // A trailing newline leaves the JSON valid and equal in meaning, so nothing but the
        // signature check can object to it.
        if (served == "changed after signing")
            File.AppendAllText(manifestFile, "\n");
        // The app holds the public half of key, which is why a manifest signed with otherKey is
        // well signed and still refused.
        var publicKey = served == "no public key" ? null : ManifestPublicKey.FromPem(key.ExportSubjectPublicKeyInfoPem());
        // This start must succeed in all five cases, even without a public key: the shipped
        // manifest is not held to the signature requirement.
        var package = await Start(_workspace.Host(_cdn.BaseUrl, requireSignedManifests: true, manifestKey: publicKey));

        var manifest = await Await.Done(package.LoadManifestAsync("2", saveVersion: true, timeoutSeconds: 5));

        if (refusal is null)
        {
            Assert.True(manifest.Status == OperationStatus.Succeeded, manifest.Error);
            Assert.Equal("2", package.SavedVersion);
            return;
        }
        Assert.Equal(OperationStatus.Failed, manifest.Status);
        Assert.StartsWith("Manifest Launch_2.json of package Launch is refused: " + refusal, manifest.Error);
        Assert.Contains(_workspace.Logger.Lines, l => l.StartsWith("E ", StringComparison.Ordinal) && l.Contains(refusal, StringComparison.Ordinal));
        // A refusal changes nothing: the shipped version stays active and none is saved.
        Assert.Equal(("1", null), (package.ActiveVersion, package.SavedVersion));
        Assert.False(File.Exists(Path.Combine(_workspace.CacheRoot, "Launch", "manifests", "Launch_2.json")));
    }

    [Fact]
    public async Task Without_the_requirement_a_downloaded_manifest_is_taken_unsigned()
    {
        var package = await Start(_workspace.Host(_cdn.BaseUrl));

        var manifest = await Await.Done(package.LoadManifestAsync("2", saveVersion: true, timeoutSeconds: 5));

        Assert.True(manifest.Status == OperationStatus.Succeeded, manifest.Error);
        // Confirms the premise that the manifest just accepted really had no signature file.
        Assert.False(File.Exists(Path.Combine(_workspace.CdnFolder("Launch"), "Launch_2.json.sig")));
    }

    [Fact]
    public async Task The_fallback_url_serves_when_the_main_one_fails()
    {
        await using var broken = await LoopbackHttpServer.StartAsync();
        // The server answers, but with an error status, so the switch to the fallback is tested
        // for HTTP failures, not for refused connections.
        broken.ForcedStatus = 503;
        var package = await Start(_workspace.Host(broken.BaseUrl, _cdn.BaseUrl));

        var downloader = await UpdateTo2(package, save: true);
        downloader.BeginDownload();
        await Await.Done(downloader);

        Assert.True(downloader.Status == OperationStatus.Succeeded, downloader.Error);
        // The main address is tried first for each item: the version, the manifest and two bundles
        // make four. Retries may add to that, hence a lower bound.
        Assert.True(broken.CountRequests("/Launch/") >= 4);
        Assert.Equal("2", package.SavedVersion);
    }

    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    public async Task Downloads_run_at_most_the_given_number_at_once(int parallel)
    {
        var package = await Start();
        await UpdateTo2(package, save: false);
        // Takes the place of the downloader from UpdateTo2, which is never begun, to set the limit
        // under test and allow no retries.
        var downloader = package.CreateDownloader(parallel, 0, 10);
        Assert.Equal(2, downloader.TotalDownloadCount);
        // Set after the version and manifest are fetched, so it slows the bundles alone; 300 ms is
        // long enough for two requests to overlap when they may.
        _cdn.Delay = TimeSpan.FromMilliseconds(300);
        downloader.BeginDownload();
        await Await.Done(downloader);
        Assert.Equal(OperationStatus.Succeeded, downloader.Status);
        // Equality checks both sides: the limit is kept, and with 2 the transfers really do run
        // together.
        Assert.Equal(parallel, _cdn.MaxConcurrentRequests);
    }

    [Fact]
    public async Task A_slow_server_times_requests_out()
    {
        var package = await Start();
        // Three seconds against a timeout of one, and well below the 20 seconds after which
        // Await.Done gives up.
        _cdn.Delay = TimeSpan.FromSeconds(3);
        var version = await Await.Done(package.RequestVersionAsync(false, timeoutSeconds: 1));
        Assert.Equal(OperationStatus.Failed, version.Status);
        Assert.Contains("timed out", version.Error);
    }

    [Fact]
    public async Task Cancelling_a_download_stops_it_and_caches_nothing_partial()
    {
        var package = await Start();
        var downloader = await UpdateTo2(package, save: false);
        // At 1,000 bytes every 50 ms the 300,000 bytes of c.txt take about 15 seconds, longer than
        // the 10-second wait below, so the cancel comes while that file is still incomplete.
        _cdn.TrickleChunkBytes = 1000;
        _cdn.TrickleInterval = TimeSpan.FromMilliseconds(50);
        downloader.BeginDownload();
        var deadline = DateTime.UtcNow.AddSeconds(10);
        // Waits for the first bytes so that a running transfer is cancelled, not one that has yet
        // to start; the deadline keeps the loop from hanging.
        while (downloader.CurrentDownloadBytes == 0 && DateTime.UtcNow < deadline)
            await Task.Delay(20);
        downloader.Cancel();
        await Await.Done(downloader);

        Assert.Equal(OperationStatus.Failed, downloader.Status);
        Assert.Equal("Download canceled.", downloader.Error);
        var big = Directory.GetFiles(_workspace.CdnFolder("Launch"), "launch_assets_launch_new_*").Single();
        Assert.False(File.Exists(Path.Combine(_workspace.CacheRoot, "Launch", "files", Path.GetFileName(big))));
    }

    /// <summary>
    /// The damage keeps the file's length, which Low does not notice and the two higher levels do.
    /// </summary>
    [Theory]
    [InlineData(VerifyLevel.Low, true)]
    [InlineData(VerifyLevel.Middle, false)]
    [InlineData(VerifyLevel.High, false)]
    public async Task Cached_files_are_verified_at_start_up(VerifyLevel level, bool damageGoesUnnoticed)
    {
        var package = await Start();
        var downloader = await UpdateTo2(package, save: true);
        downloader.BeginDownload();
        await Await.Done(downloader);
        var cached = Directory.GetFiles(Path.Combine(_workspace.CacheRoot, "Launch", "files"), "launch_assets_launch_new_*").Single();
        var bytes = File.ReadAllBytes(cached);
        bytes[^1] ^= 0xFF;
        File.WriteAllBytes(cached, bytes);

        _workspace.Restart();
        package = await Start(_workspace.Host(_cdn.BaseUrl, level: level));

        // Damage that is found leads to the file's deletion, so the file exists exactly when the
        // damage went unnoticed.
        Assert.Equal(damageGoesUnnoticed, File.Exists(cached));
        if (damageGoesUnnoticed)
        {
            Assert.Equal("2", package.ActiveVersion);
            Assert.Equal(0, package.CreateDownloader(1, 0, 5).TotalDownloadCount);
            return;
        }
        // A saved version that lost a file is not started: the built-in one is, and the next update fetches the file again.
        Assert.Equal(("1", null), (package.ActiveVersion, package.SavedVersion));
        Assert.Equal("one", Text(package, "Assets/Launch/a.txt"));
        // Just the deleted file is listed: the bundle of a.txt passed its check and stayed in the
        // cache.
        Assert.Equal([Path.GetFileName(cached)], (await UpdateTo2(package, save: false)).FileNames);
    }

    [Fact]
    public async Task A_saved_version_counting_on_a_file_the_app_no_longer_ships_starts_from_the_built_in_one_until_the_next_update_fetches_it()
    {
        // Version 2 reads b.txt's bundle from the app folder; another build of the app ships other bytes for it.
        var package = await Start();
        await Download(await UpdateTo2(package, save: true));
        // The name is taken from the CDN folder, as that is the bundle version 2 asks for; it was
        // never cached, because the shipped copy served until now.
        var shipped = Directory.GetFiles(_workspace.CdnFolder("Launch"), "launch_assets_launch_other_*").Single();
        _workspace.Write("Launch", "Assets/Launch/Other/b.txt", "bee, rebuilt");
        _workspace.RebuildBuiltin("Launch", "1");
        _workspace.Restart();

        package = await Start();

        // The saved version is dropped, not merely skipped, so later starts don't try it again
        // before an update saves one.
        Assert.Equal(("1", null), (package.ActiveVersion, package.SavedVersion));
        Assert.Equal("bee, rebuilt", Text(package, "Assets/Launch/Other/b.txt"));
        Assert.Contains(_workspace.Logger.Lines, l => l.StartsWith("W Package Launch: saved version 2 cannot start, its file "
                                                                   + Path.GetFileName(shipped) + " is neither cached nor built in", StringComparison.Ordinal));
        var downloader = await UpdateTo2(package, save: true);
        // Changing b.txt in the sources does not touch version 2 on the server, which still offers
        // the earlier bundle; everything else is cached.
        Assert.Equal([Path.GetFileName(shipped)], downloader.FileNames);
        await Download(downloader);
        Assert.Equal("bee", Text(package, "Assets/Launch/Other/b.txt"));

        // Now that every file is at hand, the saved version starts at once.
        _workspace.Restart();
        package = await Start();
        Assert.Equal(("2", "2"), (package.ActiveVersion, package.SavedVersion));
        Assert.Equal("bee", Text(package, "Assets/Launch/Other/b.txt"));
    }

    [Fact]
    public async Task A_cached_bundle_that_fails_its_check_when_opened_is_removed_and_fetched_again_at_the_next_update()
    {
        // Low lets the damaged file through at start-up, which leaves its discovery to the moment
        // the bundle is opened.
        var package = await Start(_workspace.Host(_cdn.BaseUrl, level: VerifyLevel.Low));
        var downloader = await UpdateTo2(package, save: true);
        downloader.BeginDownload();
        await Await.Done(downloader);
        var cached = Directory.GetFiles(Path.Combine(_workspace.CacheRoot, "Launch", "files"), "launch_assets_launch_new_*").Single();
        var bytes = File.ReadAllBytes(cached);
        bytes[^1] ^= 0xFF;
        File.WriteAllBytes(cached, bytes);
        _workspace.Restart();
        package = await Start(_workspace.Host(_cdn.BaseUrl, level: VerifyLevel.Low));
        Assert.Equal("2", package.ActiveVersion);

        var load = package.LoadAsset<TextAsset>("Assets/Launch/New/c.txt");

        Assert.Equal(OperationStatus.Failed, load.Status);
        Assert.Contains("CRC", load.Error);
        Assert.False(File.Exists(cached));
        // With a file gone, version 2 could not start completely, so its saved mark goes too and
        // the restart below falls back to version 1.
        Assert.Null(package.SavedVersion);
        Assert.Contains(_workspace.Logger.Lines, l => l.Contains("failed its check when opened", StringComparison.Ordinal));
        _workspace.Restart();
        package = await Start(_workspace.Host(_cdn.BaseUrl, level: VerifyLevel.Low));
        Assert.Equal("1", package.ActiveVersion);
        downloader = await UpdateTo2(package, save: true);
        Assert.Equal([Path.GetFileName(cached)], downloader.FileNames);
        downloader.BeginDownload();
        await Await.Done(downloader);
        Assert.Equal(300_000, Text(package, "Assets/Launch/New/c.txt").Length);
    }

    [Fact]
    public async Task A_downloader_for_addresses_fetches_only_their_bundles()
    {
        var package = await Start();
        await UpdateTo2(package, save: false);
        // The unknown address is logged and passed over; it neither fails the downloader nor adds
        // to its count.
        var downloader = package.CreateDownloader(["Assets/Launch/a.txt", "Assets/Launch/unknown"], 2, 0, 5);
        Assert.Equal(1, downloader.TotalDownloadCount);
        downloader.BeginDownload();
        await Await.Done(downloader);
        Assert.Equal(OperationStatus.Succeeded, downloader.Status);
        Assert.Equal("two", Text(package, "Assets/Launch/a.txt"));
        // The bundle of c.txt was not asked for, so it is neither cached nor built in and loading
        // from it fails.
        Assert.Equal(OperationStatus.Failed, package.LoadAsset<TextAsset>("Assets/Launch/New/c.txt").Status);
        Assert.Contains(_workspace.Logger.Lines, l => l.Contains("unknown", StringComparison.Ordinal));
    }

    [Fact]
    public async Task Loads_follow_the_active_manifest_after_a_rollback()
    {
        var package = await Start();
        var downloader = await UpdateTo2(package, save: false);
        downloader.BeginDownload();
        await Await.Done(downloader);
        Assert.Equal("two", Text(package, "Assets/Launch/a.txt"));

        // Goes back to the shipped version by loading its manifest, the same call that an update
        // uses.
        var rollback = await Await.Done(package.LoadManifestAsync("1", saveVersion: true, timeoutSeconds: 5));
        Assert.Equal(OperationStatus.Succeeded, rollback.Status);
        Assert.Equal("1", package.ActiveVersion);
        Assert.Equal("1", package.SavedVersion);
        // The handle from the earlier Text call was not released, so version 2's asset may still
        // be loaded; the same address must now give the shipped bundle's text all the same.
        Assert.Equal("one", package.LoadAsset<TextAsset>("Assets/Launch/a.txt").GetAsset<TextAsset>()!.Text);
    }
}
