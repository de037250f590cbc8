/*
 * Prepares real asset packages on disk and gives a test a `HotUpdateLoader` that reads them. The
 * constructor writes the extra images, builds the app folder, starts the engine on it, and then
 * creates the packages and initialises them one after another, each step needing the one before.
 * Tests pass asynchronous work to `Run`, then read `Lines` for what was logged and `Progress` for
 * what was published.
 */
using System.Reflection;
using AssetPackages;
using Boot.AssetPackage;
using Boot.Tests.AssetPackage;
using Microsoft.Extensions.Logging.Abstractions;
using PackageBuilder;

namespace Boot.Tests.HotUpdate;

/// <summary>
/// A headless engine with the "HotUpdate" package initialised from the sample code's built content, plus any
/// extra images a test writes, and on request the sample's "Launch" package; records the engine log lines.
/// </summary>
public sealed class HotUpdateApp : IDisposable
{
    /// <summary>
    /// An extra image `Junk.dll` is written to this folder as `Junk.dll.bytes`, the name under
    /// which the loader looks for it.
    /// </summary>
    public const string DllFolder = "packages/HotUpdate/Assets/HotUpdateData/Dlls/";

    private readonly TempFolder _root = new();
    private readonly EngineScope _engine;
    private readonly EngineLogCapture _log;

    public HotUpdateApp(IReadOnlyDictionary<string, byte[]>? extraImages = null, bool withLaunchPackage = false)
    {
        var extra = Path.Combine(_root.Path, "extra");
        // Created even without extra images, because the folder is handed to the build as a
        // content root either way.
        Directory.CreateDirectory(extra);
        foreach (var (name, image) in extraImages ?? new Dictionary<string, byte[]>())
            _root.Write(Path.Combine("extra", DllFolder + name + ".bytes"), image);
        var app = Path.Combine(_root.Path, "app");
        PackageSpec[] packages = withLaunchPackage
            ? [HotUpdatePackage, new PackageSpec(AssetPackagesSettings.kLaunchPackageName, AssetPackagesSettings.kLaunchPackageBuildPipeline)]
            : [HotUpdatePackage];
        AppFolderBuild.Build(new AppBuildOptions
        {
            ContentRoots = [SampleApp.ContentRoot, SampleContent, extra], AppFolder = app, Packages = packages,
        });
        _engine = new EngineScope(app);
        // Capturing starts before the packages are set up, so `Lines` can also hold their
        // messages; tests filter for the lines they mean.
        _log = new EngineLogCapture();
        AssetPackageManager.Initialize(new AssetPackageLogger(NullLogger.Instance));
        foreach (var spec in packages)
        {
            var package = AssetPackageManager.CreatePackage(spec.Name);
            _engine.Run(() => package.InitializeAsync(new OfflineParameters()).ToTask());
        }
        Progress = new RecordingPublisher<HotUpdateLoadProgressEvent>();
        Loader = new HotUpdateLoader(new HotUpdateProgressTracker(Progress));
    }

    private static PackageSpec HotUpdatePackage => new(AssetPackagesSettings.kHotUpdatePackageName, AssetPackagesSettings.kHotUpdatePackageBuildPipeline);

    /// <summary>Content root of the sample hot-update code, laid out by its build.</summary>
    public static string SampleContent { get; } = typeof(HotUpdateApp).Assembly.GetCustomAttributes<AssemblyMetadataAttribute>()
        .Single(a => a.Key == "QFrameHotUpdateContent").Value!;

    public HotUpdateLoader Loader { get; }

    public RecordingPublisher<HotUpdateLoadProgressEvent> Progress { get; }

    /// <summary>
    /// A new snapshot on each read, so read it again after a further load.
    /// </summary>
    public IReadOnlyList<string> Lines => [.. _log.Lines.Select(l => l.Condition)];

    public void Run(Func<Task> work) => _engine.Run(work);

    public void Dispose()
    {
        // Reverse of the constructor's order: the folder goes last because the engine runs on the
        // files in it.
        _log.Dispose();
        _engine.Dispose();
        _root.Dispose();
    }
}
