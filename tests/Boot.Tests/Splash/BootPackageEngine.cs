using AssetPackages;
using Boot.AssetPackage;
using Boot.Tests.AssetPackage;
using Engine;
using Microsoft.Extensions.Logging.Abstractions;
using PackageBuilder;

namespace Boot.Tests.Splash;

/// <summary>
/// A headless engine over an app folder built from the sample content (and any override roots),
/// with the "Boot" package initialised offline. Disposing resets the engine and the package manager.
/// </summary>
public sealed class BootPackageEngine : IDisposable
{
    private readonly TempFolder _root = new();

    public BootPackageEngine(ScriptedKeyboard? keyboard = null, bool withSampleContent = true, params string[] overrideRoots)
    {
        var app = Path.Combine(_root.Path, "app");
        AppFolderBuild.Build(new AppBuildOptions
        {
            ContentRoots = withSampleContent ? [SampleApp.ContentRoot, .. overrideRoots] : overrideRoots,
            AppFolder = app, DesktopPlayMode = PlayMode.Offline, Version = "1.0.0",
        });
        BootStatics.Reset();
        Engine = new HeadlessEngine(keyboard: keyboard, quiet: true, appRoot: app, persistentDataPath: Path.Combine(_root.Path, "persistent"));
        Engine.RunTask(new AssetPackageInitializer(NullLoggerFactory.Instance).InitializeBootPackage());
    }

    public HeadlessEngine Engine { get; }

    public ResourcePackage BootPackage => AssetPackageManager.GetPackage(AssetPackagesSettings.kBootPackageName)!;

    /// <summary>A content root holding one file of the "Boot" package, at its address.</summary>
    public static string ContentWith(TempFolder folder, string address, string text)
    {
        var file = Path.Combine(folder.Path, "packages", AssetPackagesSettings.kBootPackageName, address);
        Directory.CreateDirectory(Path.GetDirectoryName(file)!);
        File.WriteAllText(file, text);
        return folder.Path;
    }

    public void Dispose()
    {
        try
        {
            Engine.Dispose();
        }
        finally
        {
            BootStatics.Reset();
            _root.Dispose();
        }
    }
}
