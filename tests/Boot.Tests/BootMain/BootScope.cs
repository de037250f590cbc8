using System.Security.Cryptography;
using AssetPackages;
using Boot.Tests.AssetPackage;
using Engine;
using PackageBuilder;

namespace Boot.Tests.BootSequence;

/// <summary>
/// An app folder from the sample content with generated code images in its code package, a headless engine over
/// it and every engine log line; disposing resets what a boot leaves behind in process-wide state.
/// </summary>
public sealed class BootScope : IDisposable
{
    public const string StepPrefix = "[Boot.BootMain] ";
    private static readonly TimeSpan FrameTime = TimeSpan.FromMilliseconds(16);

    private readonly TempFolder _root = new();
    private EngineLogCapture? _log;
    private HeadlessEngine? _engine;

    public BootScope()
    {
        BootStatics.Reset();
        var hotUpdate = new HotUpdateLaunchDataProvider();
        foreach (var name in hotUpdate.HotfixDllList)
            SetImage(name, LaunchImages.Empty(Path.GetFileNameWithoutExtension(name)));
        SetImage("Launch.dll", LaunchImages.Launcher());
        var metadata = LaunchImages.Empty("Metadata");
        foreach (var name in hotUpdate.MetadataDllList)
            SetImage(name, metadata);
    }

    public string AppFolder => Path.Combine(_root.Path, "app");

    public string ContentFolder => Path.Combine(_root.Path, "content");

    public string PersistentFolder => Path.Combine(_root.Path, "persistent");

    public string LogFolder => Path.Combine(PersistentFolder, "Logs");

    public IReadOnlyList<(string Text, LogType Type)> Lines => [.. (_log?.Lines ?? []).Select(l => (l.Condition, l.Type))];

    /// <summary>The boot driver's step lines (information level), without the category prefix.</summary>
    public IReadOnlyList<string> StepLines =>
        Lines.Where(l => l.Type == LogType.Log && l.Text.StartsWith(StepPrefix + "Init, ", StringComparison.Ordinal)).Select(l => l.Text[StepPrefix.Length..]).ToList();

    /// <summary>The boot driver's lines that say the boot ended early, without the category prefix.</summary>
    public IReadOnlyList<string> EarlyEnds =>
        Lines.Where(l => l.Type == LogType.Error && l.Text.StartsWith(StepPrefix + "Boot ended early", StringComparison.Ordinal))
            .Select(l => l.Text[StepPrefix.Length..]).ToList();

    /// <summary>Failures reported as unobserved task failures.</summary>
    public IReadOnlyList<string> Failures =>
        Lines.Where(l => l.Type == LogType.Exception && l.Text.StartsWith(typeof(UnobservedTaskFailureException).FullName!, StringComparison.Ordinal))
            .Select(l => l.Text).ToList();

    public void SetImage(string dllName, byte[] image)
    {
        var file = Path.Combine(ContentFolder, "packages", "HotUpdate", "Assets", "HotUpdateData", "Dlls", dllName + ".bytes");
        Directory.CreateDirectory(Path.GetDirectoryName(file)!);
        File.WriteAllBytes(file, image);
    }

    /// <summary>Replaces a file of the sample content's packages, e.g. "Boot/Assets/Boot/Region/CN/BootSplash.template.json".</summary>
    public void EditPackageFile(string path, Func<string, string> edit)
    {
        var text = File.ReadAllText(Path.Combine(SampleApp.ContentRoot, "packages", path));
        var file = Path.Combine(ContentFolder, "packages", path);
        Directory.CreateDirectory(Path.GetDirectoryName(file)!);
        File.WriteAllText(file, edit(text));
    }

    /// <summary>Lays out the app folder (offline play mode unless told, signed when given a key) and starts the engine on it.</summary>
    public void Start(NetworkReachability reachability = NetworkReachability.ReachableViaLocalAreaNetwork, Action? arrangeApp = null,
        PlayMode playMode = PlayMode.Offline, ECDsa? signingKey = null)
    {
        AppFolderBuild.Build(new AppBuildOptions
        {
            ContentRoots = [SampleApp.ContentRoot, ContentFolder], AppFolder = AppFolder, DesktopPlayMode = playMode, SigningKey = signingKey,
        });
        arrangeApp?.Invoke();
        _log = new EngineLogCapture();
        _engine = new HeadlessEngine(quiet: true, appRoot: AppFolder, persistentDataPath: PersistentFolder);
        AppEnvironment.InternetReachability = reachability;
    }

    /// <summary>The first scene as the player makes it.</summary>
    public global::Boot.BootMain CreateBootMain() => new SceneObject(nameof(global::Boot.BootMain)).AddComponent<global::Boot.BootMain>();

    public void Step(int frames = 1) => _engine!.Step(frames, FrameTime);

    public void StepUntil(Func<bool> condition, TimeSpan? frameTime = null) => _engine!.StepUntil(condition, frameTime ?? FrameTime);

    /// <summary>Quits the engine, as closing the player does: the services flush and close their files.</summary>
    public void Quit()
    {
        _engine?.Dispose();
        _engine = null;
    }

    public void Dispose()
    {
        try
        {
            Quit();
        }
        finally
        {
            _log?.Dispose();
            BootStatics.Reset();
            LaunchHook.Reset();
            _root.Dispose();
        }
    }
}
