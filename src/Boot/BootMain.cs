using System.Diagnostics;
using System.Globalization;
using AssetPackages;
using Boot.AssetPackage;
using Engine;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Logging;
using QFrameCore.Extensions.Logging;

namespace Boot;

/// <summary>
/// The client's entry on the first scene: fixes the device settings, then brings the host, the diagnostics, the
/// packages, the splash, the build version, the package update and the hot-update code up one after the other and
/// hands the builder to the hot-update entry point. Any step that throws or is cancelled ends the boot, reported in one
/// line naming the step, and leaves the splash up.
/// </summary>
public sealed class BootMain : Component
{
    private const int kTargetFrameRate = 60;
    private const int kPackageUpdateTimeoutMilliseconds = 3000;
    private const string kLogPrefix = "[Boot.BootMain] ";

    private string mStep = "";

    protected override void OnCreate()
    {
        Screen.SleepTimeout = Screen.NeverSleep;
        if (EngineLoop.Current is { } loop)
            loop.TargetFrameRate = kTargetFrameRate;
    }

    /// <summary>The step at which the boot ended early, by a failure or a cancellation; none while it runs or once it completed.</summary>
    public string? EndedEarlyAt { get; private set; }

    protected override void OnStart() => Init().Forget();

    /// <summary>The boot sequence; the first step that throws or is cancelled ends it, and that end is reported here.</summary>
    public async Task Init()
    {
        try
        {
            await RunSteps();
        }
        catch (Exception ex)
        {
            // A cancellation ends the boot as surely as a failure; both are told, or the splash just stays up.
            EndedEarlyAt = mStep;
            var reason = $"{ex.GetType().Name}: {ex.Message}".ReplaceLineEndings(" ");
            if (ex is OperationCanceledException)
                reason = $"cancelled ({reason})";
            EngineLog.ErrorWithException($"{kLogPrefix}Boot ended early at step \"{mStep}\": {reason}", ex);
            CrashReportSdk.CaptureException(ex);
        }
    }

    private async Task RunSteps()
    {
        mStep = "host";
        var splashService = new BootSplashService();
        var appBuilder = new AppBuilder();
        var provider = appBuilder.App.Provider;
        var installer = new BootContainerInstaller();
        installer.Services.AddSingleton(splashService);
        appBuilder.PopulateInstaller(installer);
        var sw = Stopwatch.StartNew();

        mStep = "log file";
        var fileLogServices = provider.GetRequiredService<FileLogServices>();
        var logger = provider.GetRequiredService<ILogger<BootMain>>();
        logger.QLogInformation($"Init, LogManager init finish, using:{sw.ElapsedMilliseconds} ms");
        sw.Restart();

        mStep = "crash reporting";
        provider.GetRequiredService<CrashReporterService>();
        logger.QLogInformation($"Init, LogReporter init finish, using:{sw.ElapsedMilliseconds}ms");
        sw.Restart();

        mStep = "boot package";
        var packageInitializer = provider.GetRequiredService<AssetPackageInitializer>();
        await packageInitializer.InitializeBootPackage();
        var bootPackage = AssetPackageManager.GetPackage(AssetPackagesSettings.kBootPackageName)!;
        logger.QLogInformation($"Init, AssetPackage boot pacakge init finish, using:{sw.ElapsedMilliseconds}ms");

        mStep = "splash";
        splashService.Initialize();
        splashService.FadeIn().Forget();
        sw.Restart();
        mStep = "background tools";
        provider.GetRequiredService<BackgroundToolManager>().InitTool();
        logger.QLogInformation($"Init, backgoundToolMgr init finish, using:{sw.ElapsedMilliseconds}ms");
        sw.Restart();

        mStep = "old logs";
        fileLogServices.DeleteCacheLogFile();
        logger.QLogInformation($"Init, delete log cache finish, using:{sw.ElapsedMilliseconds}ms");
        sw.Restart();

        mStep = "packages";
        await packageInitializer.InitializePackagesExcludeBoot();
        logger.QLogInformation($"Init, AssetPackage init finish, using:{sw.ElapsedMilliseconds}ms");
        sw.Restart();

        mStep = "build version";
        BuildVersionInfoManager.Instance.Init(logger);
        logger.QLogInformation($"Init, BuildVersionInfoManager finish, using:{sw.ElapsedMilliseconds}ms");
        sw.Restart();

        mStep = "package update";
        var buildVersion = BuildVersionInfoManager.Instance.Info!.BuildVersion.ToString(CultureInfo.InvariantCulture);
        var packageUpdater = ActivatorUtilities.CreateInstance<PackageUpdater>(provider);
        await packageUpdater.UpdatePackagesOrBundlesAsync(buildVersion, PackageOperationManifestCreator.Create(), packageInitializer,
            kPackageUpdateTimeoutMilliseconds);
        logger.QLogInformation($"Init, PackageUpdater finish, using:{sw.ElapsedMilliseconds}ms");
        sw.Restart();

        mStep = "hot-update code";
        var hotUpdateLoader = provider.GetRequiredService<HotUpdateLoader>();
        await hotUpdateLoader.LoadAsync(new HotUpdateLaunchDataProvider());
        logger.QLogInformation($"Init, hotUpdate init finish, using:{sw.ElapsedMilliseconds}ms");

        mStep = "launcher";
        await HotUpdateEntryPoint.Invoke(hotUpdateLoader, appBuilder);

        mStep = "clean-up";
        splashService.Dispose();
        bootPackage.UnloadUnusedAssetsAsync().ToTask().Forget();
    }
}
