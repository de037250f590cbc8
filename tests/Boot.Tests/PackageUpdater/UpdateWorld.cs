using System.Security.Cryptography;
using AssetPackages;
using Boot.AssetPackage;
using Boot.Tests.AssetPackage;
using Engine;
using Microsoft.Extensions.Logging;
using PackageBuilder;
using TestPeers.Http;

namespace Boot.Tests.PackageUpdater;

/// <summary>
/// A host-mode app at version 1.0.0 with its five packages initialised, a server directory naming this
/// build, and a CDN serving Launch and HotUpdate at 2.0.0 under &lt;folder&gt;/r2/PC/, all signed with the world's own
/// key. Frames step on a
/// manual clock that moves only when a test says so, so the update budget runs out only where a test
/// makes it.
/// </summary>
public sealed class UpdateWorld : IAsyncDisposable
{
    public const string BuildVersion = "1";
    public const string DirectoryPath = "/servers.json";
    public const string OldVersion = "1.0.0";
    public const string NewVersion = "2.0.0";

    private readonly TempFolder _root = new();
    private readonly ECDsa _signingKey = ECDsa.Create(ECCurve.NamedCurves.nistP256);
    private IReadOnlyList<PackageManifest> _builtin = [];
    private readonly Dictionary<string, PackageManifest> _published = [];

    private UpdateWorld()
    {
    }

    public LogRecorder Log { get; } = new();
    public LoopbackHttpServer Cdn { get; private set; } = null!;
    public LoopbackHttpServer Directory { get; private set; } = null!;
    public HeadlessEngine Engine { get; private set; } = null!;
    public AssetPackageInitializer Initializer { get; private set; } = null!;
    public Boot.PackageUpdater Updater { get; private set; } = null!;

    public string App => Path.Combine(_root.Path, "app");

    public static ResourcePackage Package(string name) => AssetPackageManager.GetPackage(name)!;

    /// <summary>The updater's own lines, without the package manager's.</summary>
    public IEnumerable<LogRecorder.Entry> UpdaterLines => Log.Entries.Where(e => e.Category == "Boot.PackageUpdater");

    public IEnumerable<string> UpdaterTexts(LogLevel level) =>
        UpdaterLines.Where(e => e.Level == level).Select(e => e.Text);

    /// <param name="changed">Packages whose 2.0.0 content differs from 1.0.0; the others are republished unchanged.</param>
    /// <param name="cdnFolder">Folder of the CDN the files sit in: "main" or "backup".</param>
    /// <param name="launchPayloadBytes">Size of an extra file in the new Launch, to make its download long.</param>
    /// <param name="initialize">Whether the packages are initialised.</param>
    public static async Task<UpdateWorld> StartAsync(string[]? changed = null, string cdnFolder = "main", int launchPayloadBytes = 0,
        bool initialize = true)
    {
        var world = new UpdateWorld();
        await world.BuildAndServeAsync(changed ?? ["Launch", "HotUpdate"], cdnFolder, launchPayloadBytes);
        world.StartEngine(initialize);
        return world;
    }

    /// <summary>The directory entry of this build; tests change it with <paramref name="edit"/> before it is served.</summary>
    public void ServeServer(Action<ServerConfig>? edit = null)
    {
        var server = new ServerConfig
        {
            Name = "loopback", Ip = "127.0.0.1", Port = 7000,
            CdnUrl = Cdn.BaseUrl + "/main", CdnFallbackUrl = Cdn.BaseUrl + "/backup/", ResVersion = "r2",
            PackageUpdaterOptions = new PackageUpdaterOptions { Enable = true, LimitDownloadSizeMB = 100 },
        };
        edit?.Invoke(server);
        ServeDirectory(Newtonsoft.Json.JsonConvert.SerializeObject(new Dictionary<string, ServerConfig> { [BuildVersion] = server }));
    }

    public void ServeDirectory(string document) => Directory.Map(DirectoryPath, document);

    /// <summary>Bytes the boot jobs have to download: the new bundles of Launch, and of HotUpdate those holding the job's assets.</summary>
    public long BytesToDownload(PackageOperationManifest[] jobs) => jobs.Sum(job =>
    {
        var builtinFiles = _builtin.Single(m => m.PackageName == job.PackageName).Bundles.Select(b => b.FileName).ToHashSet();
        var bundles = _published[job.PackageName].Bundles.Where(b => job.Bundles.Length == 0 || b.Assets.Intersect(job.Bundles).Any());
        return bundles.Where(b => !builtinFiles.Contains(b.FileName)).Sum(b => b.Size);
    });

    /// <summary>Answers 404 for the package's CDN files whose names start with <paramref name="fileNamePrefix"/>, on both CDN URLs.</summary>
    public void BreakCdnFiles(string package, string fileNamePrefix)
    {
        foreach (var file in System.IO.Directory.EnumerateFiles(Path.Combine(_root.Path, "cdn"), fileNamePrefix + "*", SearchOption.AllDirectories))
        {
            if (Path.GetFileName(Path.GetDirectoryName(file)) != package)
                continue;
            foreach (var folder in new[] { "main", "backup" })
                Cdn.SetStatus($"/{folder}/r2/PC/{package}/{Path.GetFileName(file)}", 404);
        }
    }

    public bool CdnServed(string part) => Cdn.Requests.Any(r => r.Contains(part, StringComparison.Ordinal));

    /// <summary>Starts the boot's update with the boot's jobs and a budget of 3000 ms.</summary>
    public Task StartUpdate(PackageOperationManifest[]? jobs = null) =>
        Updater.UpdatePackagesOrBundlesAsync(BuildVersion, jobs ?? PackageOperationManifestCreator.Create(), Initializer, 3000);

    /// <summary>The file of a package in the cache whose name starts with <paramref name="fileNamePrefix"/>.</summary>
    public string CachedFile(string package, string fileNamePrefix) =>
        System.IO.Directory.GetFiles(Path.Combine(_root.Path, "persistent", "AssetPackages", package, "files"), fileNamePrefix + "*").Single();

    /// <summary>The package manager and the packages started again on the same folders, as after a restart of the client.</summary>
    public void Restart()
    {
        Boot.DeviceSDK.ResetInstance();
        AssetPackageManager.Destroy();
        StartPackages(initialize: true);
    }

    /// <summary>Runs an update to its end on frames that take no time.</summary>
    public void Update(PackageOperationManifest[]? jobs = null) => Engine.RunTask(StartUpdate(jobs), TimeSpan.Zero);

    public string TextAsset(string package, string address) =>
        Package(package).LoadAsset<TextAsset>(address).GetAsset<TextAsset>()!.Text;

    public async ValueTask DisposeAsync()
    {
        Engine?.Dispose();
        BootStatics.Reset();
        await Cdn.DisposeAsync();
        await Directory.DisposeAsync();
        _root.Dispose();
        _signingKey.Dispose();
    }

    private async Task BuildAndServeAsync(string[] changed, string cdnFolder, int launchPayloadBytes)
    {
        _builtin = AppFolderBuild.Build(new AppBuildOptions
        {
            ContentRoots = [SampleApp.ContentRoot], AppFolder = App, DesktopPlayMode = PlayMode.Host, Version = OldVersion,
            SigningKey = _signingKey,
        });
        var newer = Path.Combine(_root.Path, "content2");
        WriteNewContent(newer, launchPayloadBytes);
        foreach (var name in new[] { "Launch", "HotUpdate" })
        {
            string[] roots = changed.Contains(name) ? [SampleApp.ContentRoot, newer] : [SampleApp.ContentRoot];
            _published[name] = PackageBuild.Build(new PackageSpec(name, BuildPipeline.Scriptable), roots, NewVersion,
                Path.Combine(_root.Path, "cdn", cdnFolder, "r2", "PC", name), signingKey: _signingKey);
        }
        Cdn = await LoopbackHttpServer.StartAsync(Path.Combine(_root.Path, "cdn"));
        Directory = await LoopbackHttpServer.StartAsync();
        File.WriteAllText(Path.Combine(App, "config", "client_config.json"),
            $$"""{ "ServerListUrls": ["{{Directory.BaseUrl + DirectoryPath}}"] }""");
        ServeServer();
    }

    private static void WriteNewContent(string root, int launchPayloadBytes)
    {
        void Write(string relative, byte[] content)
        {
            var file = Path.Combine(root, "packages", relative);
            System.IO.Directory.CreateDirectory(Path.GetDirectoryName(file)!);
            File.WriteAllBytes(file, content);
        }

        Write("Launch/Assets/Launch/readme.txt", "version two"u8.ToArray());
        if (launchPayloadBytes > 0)
        {
            var payload = new byte[launchPayloadBytes];
            new Random(7).NextBytes(payload);
            Write("Launch/Assets/Launch/Data/payload.bin", payload);
        }
        Write("HotUpdate/Assets/HotUpdateData/version.txt", "2"u8.ToArray());
        Write("HotUpdate/Assets/HotUpdateData/Dlls/Launch.dll.bytes", "launch image 2"u8.ToArray());
        Write("HotUpdate/Assets/HotUpdateData/Extra/notes.txt", "not part of the boot update"u8.ToArray());
    }

    private void StartEngine(bool initialize)
    {
        BootStatics.Reset();
        Engine = new HeadlessEngine(quiet: true, appRoot: App, platform: RuntimePlatform.LinuxPlayer,
            persistentDataPath: Path.Combine(_root.Path, "persistent"));
        AppEnvironment.InternetReachability = NetworkReachability.ReachableViaLocalAreaNetwork;
        StartPackages(initialize);
    }

    private void StartPackages(bool initialize)
    {
        var factory = Log.CreateFactory();
        Initializer = new AssetPackageInitializer(factory);
        Updater = new Boot.PackageUpdater(factory.CreateLogger<Boot.PackageUpdater>());
        if (!initialize)
            return;
        Engine.RunTask(Initializer.InitializeBootPackage(), TimeSpan.Zero);
        Engine.RunTask(Initializer.InitializePackagesExcludeBoot(), TimeSpan.Zero);
    }
}
