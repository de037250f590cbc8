/*
 * Drives AssetPackageInitializer and its helpers against a real app folder on a headless engine. A
 * typical test has SampleApp lay out the folder, changes the settings or files it is about, opens
 * an EngineScope, and then runs InitializeBootPackage followed by InitializePackagesExcludeBoot.
 * That order matters, because the play mode is read from the settings asset when the boot package
 * starts. Results are read from the static AssetPackageManager, from the initializer's package
 * list and from the lines LogRecorder keeps under the "AssetPackage" category. Because the manager
 * is static, the class belongs to the statics collection and EngineScope resets the boot's statics
 * at both ends.
 */
using System.Reflection;
using System.Security.Cryptography;
using AssetPackages;
using Boot.AssetPackage;
using Boot.Tests.DeviceSDK;
using Engine;
using Microsoft.Extensions.Logging;
using TestPeers.Http;

namespace Boot.Tests.AssetPackage;

[Collection(StaticsCollection.Name)]
public sealed class AssetPackageInitializerTests : IDisposable
{
    /// <summary>
    /// Boot comes first and the rest follow the key order of
    /// AssetPackagesSettings.PackageDatasExcludeBoot. The last test compares PackageOrder[1..] with
    /// those keys, so a new package has to be added in both places.
    /// </summary>
    private static readonly string[] PackageOrder = ["Boot", "DefaultPackage", "AudioBnk", "HotUpdate", "Launch"];
    private readonly TempFolder _root = new();
    private readonly LogRecorder _log = new();

    private string App => Path.Combine(_root.Path, "app");
    private string Persistent => Path.Combine(_root.Path, "persistent");

    public void Dispose() => _root.Dispose();

    /// <summary>
    /// The caller owns the scope. Tests hold it in a using local, so the engine is gone before
    /// xUnit calls Dispose and the folder under it is deleted.
    /// </summary>
    private EngineScope StartEngine(RuntimePlatform platform = RuntimePlatform.LinuxPlayer) => new(App, platform, Persistent);

    private AssetPackageInitializer NewInitializer() => new(_log.CreateFactory());

    /// <summary>
    /// Lazy: each enumeration takes a new snapshot from the recorder, so lines logged between two
    /// uses show up in the second.
    /// </summary>
    private IEnumerable<LogRecorder.Entry> PackageLines => _log.Entries.Where(e => e.Category == "AssetPackage");

    /// <summary>
    /// Reads a private field by name, because the initializer's count of remote services is not
    /// reached any other way here. Renaming mRemoteServiceDict still compiles but makes GetField
    /// return null, and the tests that count services then fail with a NullReferenceException.
    /// </summary>
    private static int RemoteServiceCount(AssetPackageInitializer initializer) =>
        ((System.Collections.IDictionary)typeof(AssetPackageInitializer)
            .GetField("mRemoteServiceDict", BindingFlags.NonPublic | BindingFlags.Instance)!.GetValue(initializer)!).Count;

    [Fact]
    public void Offline_mode_starts_all_five_packages_from_the_app_folder()
    {
        SampleApp.Build(App, PlayMode.Offline);
        using var engine = StartEngine();
        var initializer = NewInitializer();

        // Only the boot package exists after this first stage: the manager returns null for Launch
        // until InitializePackagesExcludeBoot has run.
        engine.Run(initializer.InitializeBootPackage);
        Assert.Equal("资源系统运行模式：Offline", PackageLines.First().Text);
        Assert.Equal(LogLevel.Information, PackageLines.First().Level);
        Assert.True(AssetPackageManager.GetPackage("Boot")!.IsInitialized);
        Assert.Null(AssetPackageManager.GetPackage("Launch"));

        engine.Run(initializer.InitializePackagesExcludeBoot);

        Assert.Equal(PackageOrder, initializer.ResourcePackages.Select(p => p.PackageName));
        Assert.All(initializer.ResourcePackages, p => Assert.True(p.IsInitialized));
        Assert.Same(AssetPackageManager.GetPackage("DefaultPackage"), AssetPackageManager.DefaultPackage);
        Assert.Contains(PackageLines, e => e.Text.StartsWith("Package Launch initialized (Offline)", StringComparison.Ordinal));
        Assert.Equal("1", AssetPackageManager.GetPackage("HotUpdate")!.LoadAsset<TextAsset>("Assets/HotUpdateData/version.txt").GetAsset<TextAsset>()!.Text);
        Assert.Contains("clips", AssetPackageManager.DefaultPackage!.LoadAsset<TextAsset>("Assets/Audio/sounds.json").GetAsset<TextAsset>()!.Text);
        Assert.Equal(15, AssetPackageManager.GetPackage("AudioBnk")!.LoadAsset<byte[]>("Assets/AudioBnk/Init.bnk").GetAsset<byte[]>()!.Length);

        // Offline mode makes no remote services, so pointing the initializer at a CDN has nothing
        // to update and must not create any: the count stays 0.
        initializer.UpdateRemoteServerCdnUrl("http://127.0.0.1:1/", "http://127.0.0.1:2/");
        Assert.Equal(0, RemoteServiceCount(initializer));
    }

    [Fact]
    public async Task Host_mode_initialises_from_the_app_folder_and_updates_from_the_cdn_it_is_pointed_to()
    {
        var cdn = Path.Combine(_root.Path, "cdn");
        using var signingKey = ECDsa.Create(ECCurve.NamedCurves.nistP256);
        SampleApp.Build(App, PlayMode.Host, signingKey: signingKey);
        // A second content root holding just a changed readme for Launch. It is listed after the
        // sample root in the build below, and its text is the one that ends up in version 2.0.0.
        var newer = Path.Combine(_root.Path, "content2");
        Directory.CreateDirectory(Path.Combine(newer, "packages", "Launch", "Assets", "Launch"));
        File.WriteAllText(Path.Combine(newer, "packages", "Launch", "Assets", "Launch", "readme.txt"), "version two");
        // The output path ends in PC/Launch because the remote service asks for platform folder,
        // then package name. The request check at the end of the test looks for that same prefix.
        PackageBuilder.PackageBuild.Build(new PackageBuilder.PackageSpec("Launch", BuildPipeline.Scriptable),
            [SampleApp.ContentRoot, newer], "2.0.0", Path.Combine(cdn, "PC", "Launch"), signingKey: signingKey);
        await using var server = await LoopbackHttpServer.StartAsync(cdn);
        // The engine's context resumes awaits only when frames are stepped: from here on everything is stepped.
        using var engine = StartEngine();
        var initializer = NewInitializer();
        engine.Run(initializer.InitializeBootPackage);
        engine.Run(initializer.InitializePackagesExcludeBoot);
        Assert.Equal("资源系统运行模式：Host", PackageLines.First().Text);
        Assert.Equal(5, RemoteServiceCount(initializer));
        // Initialization has succeeded with no CDN address set, which shows that Host mode starts
        // from the files in the app folder.
        var launch = AssetPackageManager.GetPackage("Launch")!;

        // No address has been given yet, so the request has nowhere to go. The operation ends as
        // Failed instead of throwing, and the same package can ask again once the address is set.
        var early = engine.Run(() => WaitFor(launch.RequestVersionAsync(false, 2)));
        Assert.Equal(OperationStatus.Failed, early.Status);

        // Uneven trailing slashes are deliberate input: both addresses must lead to the same
        // /PC/Launch/ path.
        initializer.UpdateRemoteServerCdnUrl(server.BaseUrl + "//", server.BaseUrl + "/");
        var version = engine.Run(() => WaitFor(launch.RequestVersionAsync(false, 5)));
        Assert.True(version.Status == OperationStatus.Succeeded, version.Error);
        Assert.Equal("2.0.0", version.PackageVersion);
        engine.Run(() => launch.LoadManifestAsync("2.0.0", saveVersion: true, 5).ToTask());
        var downloader = launch.CreateDownloader(8, 3, 5);
        // One changed text file means one bundle to fetch; what the app folder already holds is
        // not downloaded again.
        Assert.Equal(1, downloader.TotalDownloadCount);
        downloader.BeginDownload();
        engine.Run(() => downloader.ToTask());
        Assert.Equal("version two", launch.LoadAsset<TextAsset>("Assets/Launch/readme.txt").GetAsset<TextAsset>()!.Text);
        Assert.Contains(server.Requests, r => r.StartsWith("/PC/Launch/", StringComparison.Ordinal));
    }

    /// <summary>
    /// Returns the operation itself so that a test can read its status and error. Awaiting its Task
    /// does not throw when the operation fails, as the early version request shows.
    /// </summary>
    private static async Task<T> WaitFor<T>(T operation) where T : AssetOperation
    {
        await operation.Task;
        return operation;
    }

    [Fact]
    public void On_Android_every_package_gets_a_remote_service_under_the_Android_folder()
    {
        SampleApp.Build(App, PlayMode.Offline);
        // Android gets 2 (Host) and the other platforms 1 (Offline). Reading the wrong entry would
        // leave the initializer without remote services and fail the count of 5 below.
        SampleApp.WriteSettings(App, android: 2, iOS: 1, windows: 1, @default: 1);
        using var engine = StartEngine(RuntimePlatform.Android);
        var launchEndedBeforeDefault = false;
        // The bridge answers Android's file checks from the real app folder, given a package
        // folder and a file name. For DefaultPackage the answer waits up to ten seconds for
        // Launch. On a timeout the flag stays false and the first assertion after initialization
        // fails.
        JavaBridge.Current = new RecordingJavaBridge
        {
            Answers =
            {
                ["FileExists"] = (Func<object?[], object?>)(args =>
                {
                    // Holds DefaultPackage's initialization until Launch's has ended, so they end out of list order.
                    if ((string)args[0]! == "pkgs/DefaultPackage" && !launchEndedBeforeDefault) { launchEndedBeforeDefault = SpinWait.SpinUntil(
                            () => AssetPackageManager.GetPackage("Launch")?.IsInitialized == true, TimeSpan.FromSeconds(10)); } return File.Exists(Path.Combine(App, (string)args[0]!, (string)args[1]!));
                }),
            },
        };
        var initializer = NewInitializer();
        engine.Run(initializer.InitializeBootPackage);
        engine.Run(initializer.InitializePackagesExcludeBoot);

        Assert.True(launchEndedBeforeDefault);
        // Although Launch finished before DefaultPackage, the list keeps the fixed order, so it
        // does not depend on which package completes first.
        Assert.Equal(PackageOrder, initializer.ResourcePackages.Select(p => p.PackageName));
        Assert.Equal(5, RemoteServiceCount(initializer));
        // Hands back the service made during initialization, so the address updates below are
        // visible through this one reference. Before any address is set, the URL is just a slash
        // and the file name.
        var launchService = initializer.GetOrAddRemoteService(AssetPackageManager.GetPackage("Launch")!);
        Assert.Equal("/Launch.version", launchService.GetRemoteMainUrl("Launch.version"));
        initializer.UpdateRemoteServerCdnUrl("http://cdn.test/res/v3//", "http://backup.test");
        Assert.Equal("http://cdn.test/res/v3/Android/Launch/a.bundle", launchService.GetRemoteMainUrl("a.bundle"));
        Assert.Equal("http://backup.test/Android/Launch/a.bundle", launchService.GetRemoteFallbackUrl("a.bundle"));
        Assert.Equal("http://cdn.test/Android/Boot", new RemoteServices("Boot").GetHostServerURL("http://cdn.test///"));

        // A server entry may name no fallback URL: the main URL serves as both. Without a main URL nothing changes.
        initializer.UpdateRemoteServerCdnUrl("http://cdn.test/two", null);
        Assert.Equal("http://cdn.test/two/Android/Launch/a.bundle", launchService.GetRemoteFallbackUrl("a.bundle"));
        Assert.Throws<ArgumentException>(() => initializer.UpdateRemoteServerCdnUrl(null!, "http://backup.test"));
        // The rejected call must leave all services as they were, so the fallback URLs still start
        // with the "two" address and not with the backup.
        Assert.All(initializer.ResourcePackages, package => Assert.Equal(
            $"http://cdn.test/two/Android/{package.PackageName}/a", initializer.GetOrAddRemoteService(package).GetRemoteFallbackUrl("a")));
    }

    /// <summary>
    /// The numbers written below map to modes as 1 Offline, 2 Host and 3 Web. LinuxEditor has no
    /// entry of its own and takes the default.
    /// </summary>
    [Theory]
    [InlineData(RuntimePlatform.LinuxEditor, "Offline")]
    [InlineData(RuntimePlatform.WindowsPlayer, "Host")]
    [InlineData(RuntimePlatform.IPhonePlayer, "Web")]
    public void The_running_platform_picks_its_play_mode(RuntimePlatform platform, string mode)
    {
        SampleApp.Build(App, PlayMode.Offline);
        SampleApp.WriteSettings(App, android: 7, iOS: 3, windows: 2, @default: 1);
        using var engine = StartEngine(platform);
        var initializer = NewInitializer();
        // Web mode throws after its mode line is logged, so the exception is caught and ignored
        // here; the test is about the line alone.
        Record.Exception(() => engine.Run(initializer.InitializeBootPackage));
        Assert.Equal("资源系统运行模式：" + mode, PackageLines.First().Text);
    }

    /// <summary>
    /// Web (3) and numbers without a mode (7 and -1) share one exception type; 0 is editor
    /// simulation, refused outside the editor with a message of its own.
    /// </summary>
    public static TheoryData<int, Type> FailingModes => new()
    {
        { 3, typeof(NotImplementedException) },
        { 7, typeof(NotImplementedException) },
        { -1, typeof(NotImplementedException) },
        { 0, typeof(NotSupportedException) },
    };

    [Theory]
    [MemberData(nameof(FailingModes))]
    public void Web_unknown_and_editor_simulation_modes_fail_the_boot_package(int mode, Type error)
    {
        SampleApp.Build(App, PlayMode.Offline);
        // The tested number goes into the default entry because the engine runs as LinuxPlayer,
        // which reads that one.
        SampleApp.WriteSettings(App, 1, 1, 1, mode);
        using var engine = StartEngine();
        var thrown = Record.Exception(() => engine.Run(NewInitializer().InitializeBootPackage));
        Assert.IsType(error, thrown);
        if (mode == 0)
            Assert.Contains("only in the engine's editor", thrown!.Message);
        // The package is registered with the manager before its mode is judged, so it can be found
        // afterwards but is not initialized.
        Assert.False(AssetPackageManager.GetPackage("Boot")!.IsInitialized);
    }

    [Fact]
    public void Without_the_settings_asset_the_first_initialization_fails()
    {
        SampleApp.Build(App, PlayMode.Offline);
        File.Delete(Path.Combine(App, "Resources", "AssetPackageConfigs.json"));
        using var engine = StartEngine();
        var initializer = NewInitializer();
        var thrown = Assert.Throws<InvalidOperationException>(() => engine.Run(initializer.InitializeBootPackage));
        Assert.Contains("AssetPackageConfigs", thrown.Message);
        // No mode line and no initialized manager: the settings are read before either of those
        // steps.
        Assert.Empty(PackageLines);
        Assert.False(AssetPackageManager.IsInitialized);
    }

    [Fact]
    public void A_failed_package_fails_the_initialization_with_the_managers_error_text()
    {
        SampleApp.Build(App, PlayMode.Offline);
        Directory.Delete(Path.Combine(App, "pkgs", "HotUpdate"), recursive: true);
        using var engine = StartEngine();
        var initializer = NewInitializer();
        engine.Run(initializer.InitializeBootPackage);
        var thrown = Assert.Throws<AssetOperationException>(() => engine.Run(initializer.InitializePackagesExcludeBoot));
        Assert.Equal(OperationStatus.Failed, AssetPackageManager.GetPackage("HotUpdate")!.InitializeStatus);
        Assert.Contains("HotUpdate", thrown.Message);
        // The failure does not cut the list short. Launch, which comes after HotUpdate, is still
        // in it.
        Assert.Equal(PackageOrder, initializer.ResourcePackages.Select(p => p.PackageName));
    }

    [Fact]
    public void A_repeated_initialization_appends_the_package_and_is_rejected()
    {
        SampleApp.Build(App, PlayMode.Offline);
        using var engine = StartEngine();
        var initializer = NewInitializer();
        engine.Run(initializer.InitializeBootPackage);
        // Asking again for a known package gives no operation but hands out the existing package.
        // This direct call does not touch the list; otherwise three entries would be found below.
        Assert.Null(initializer.CreateInitializeOperation("Boot", BuildPipeline.Scriptable, out var again));
        Assert.Same(initializer.ResourcePackages[0], again);

        // The second run appends Boot again and then fails, so the duplicate entry remains after
        // the exception.
        Assert.Throws<ArgumentNullException>(() => engine.Run(initializer.InitializeBootPackage));
        Assert.Equal(["Boot", "Boot"], initializer.ResourcePackages.Select(p => p.PackageName));
    }

    [Fact]
    public void The_built_in_query_looks_only_in_the_named_package_folder()
    {
        var manifests = PackageBuilder.AppFolderBuild.Build(new PackageBuilder.AppBuildOptions { ContentRoots = [SampleApp.ContentRoot], AppFolder = App });
        using var engine = StartEngine();
        var query = new GameQueryServices();
        var launchFile = manifests.Single(m => m.PackageName == "Launch").Bundles[0].FileName;
        Assert.True(query.Query("Launch", launchFile, "0"));
        Assert.False(query.Query("Boot", launchFile, "0"));
        // Joined as a plain path, this name would lead to a file that exists in Launch's folder.
        // The query must still answer false for Boot.
        Assert.False(query.Query("Boot", "../Launch/" + launchFile, "0"));
    }

    [Fact]
    public void The_package_logger_maps_the_managers_levels()
    {
        var logger = new AssetPackageLogger(_log.CreateFactory().CreateLogger("AssetPackage"));
        var failure = new InvalidOperationException("boom");
        logger.Log("info");
        logger.Warning("warn");
        logger.Error("error");
        // An exception is logged at Error level with empty text; the exception object itself
        // carries the details.
        logger.Exception(failure);
        Assert.Equal(
            [(LogLevel.Information, "info", null), (LogLevel.Warning, "warn", null), (LogLevel.Error, "error", null), (LogLevel.Error, "", failure)],
            _log.Entries.Select(e => (e.Level, e.Text, e.Exception)));
    }

    [Fact]
    public void The_packages_after_Boot_come_in_a_fixed_order_in_a_new_map_each_time()
    {
        var first = AssetPackagesSettings.PackageDatasExcludeBoot;
        // A new map per read means that a caller who changes its copy cannot disturb the next
        // reader.
        Assert.NotSame(first, AssetPackagesSettings.PackageDatasExcludeBoot);
        Assert.Equal(PackageOrder[1..], first.Keys);
        // Values line up with the keys above, so the one RawFile entry belongs to AudioBnk, whose
        // asset the first test loads as bytes.
        Assert.Equal([BuildPipeline.Scriptable, BuildPipeline.RawFile, BuildPipeline.Scriptable, BuildPipeline.Scriptable], first.Values);
    }
}
