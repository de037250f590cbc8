using System.Diagnostics;
using System.Globalization;
using Boot.AssetPackage;
using Engine;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Logging;
using QFrameCore.Extensions.Logging;
using AssetPackageManager = AssetPackages.AssetPackageManager;

namespace Boot;

/// <summary>
/// The client's entry on the first scene: fixes the device settings, then brings the host, the diagnostics, the
/// packages, the splash, the build version, the package update and the hot-update code up one after the other and
/// hands the builder to the hot-update entry point. Any step that throws ends the boot and leaves the splash up.
/// </summary>
public sealed class BootMain : Component
{
    private const int kTargetFrameRate = 60;
    private const int kPackageUpdateTimeoutMilliseconds = 3000;

    protected override void OnCreate()
    {
        Screen.SleepTimeout = Screen.NeverSleep;
        if (EngineLoop.Current is { } loop)
            loop.TargetFrameRate = kTargetFrameRate;
    }

    protected override void OnStart() => Init().Forget();

    /// <summary>The boot sequence; its failure is the caller's to report.</summary>
    public async Task Init()
    {
        var splashService = new BootSplashService();
        var appBuilder = new AppBuilder();
        var provider = appBuilder.App.Provider;
        var installer = new BootContainerInstaller();
        installer.Services.AddSingleton(splashService);
        appBuilder.PopulateInstaller(installer);
        var sw = Stopwatch.StartNew();

        var fileLogServices = provider.GetRequiredService<FileLogServices>();
        var logger = provider.GetRequiredService<ILogger<BootMain>>();
        logger.QLogInformation($"Init, LogManager init finish, using:{sw.ElapsedMilliseconds} ms");
        sw.Restart();

        provider.GetRequiredService<CrashReporterService>();
        logger.QLogInformation($"Init, LogReporter init finish, using:{sw.ElapsedMilliseconds}ms");
        sw.Restart();

        var packageInitializer = provider.GetRequiredService<AssetPackageInitializer>();
        await packageInitializer.InitializeBootPackage();
        var bootPackage = AssetPackageManager.GetPackage(AssetPackagesSettings.kBootPackageName)!;
        logger.QLogInformation($"Init, AssetPackage boot pacakge init finish, using:{sw.ElapsedMilliseconds}ms");

        splashService.Initialize();
        splashService.FadeIn().Forget();
        sw.Restart();
        provider.GetRequiredService<BackgroundToolManager>().InitTool();
        logger.QLogInformation($"Init, backgoundToolMgr init finish, using:{sw.ElapsedMilliseconds}ms");
        sw.Restart();

        fileLogServices.DeleteCacheLogFile();
        logger.QLogInformation($"Init, delete log cache finish, using:{sw.ElapsedMilliseconds}ms");
        sw.Restart();

        await packageInitializer.InitializePackagesExcludeBoot();
        logger.QLogInformation($"Init, AssetPackage init finish, using:{sw.ElapsedMilliseconds}ms");
        sw.Restart();

        BuildVersionInfoManager.Instance.Init(logger);
        logger.QLogInformation($"Init, BuildVersionInfoManager finish, using:{sw.ElapsedMilliseconds}ms");
        sw.Restart();

        var buildVersion = BuildVersionInfoManager.Instance.Info!.BuildVersion.ToString(CultureInfo.InvariantCulture);
        var packageUpdater = ActivatorUtilities.CreateInstance<PackageUpdater>(provider);
        await packageUpdater.UpdatePackagesOrBundlesAsync(buildVersion, PackageOperationManifestCreator.Create(), packageInitializer,
            kPackageUpdateTimeoutMilliseconds);
        logger.QLogInformation($"Init, PackageUpdater finish, using:{sw.ElapsedMilliseconds}ms");
        sw.Restart();

        var hotUpdateLoader = provider.GetRequiredService<HotUpdateLoader>();
        await hotUpdateLoader.LoadAsync(new HotUpdateLaunchDataProvider());
        logger.QLogInformation($"Init, hotUpdate init finish, using:{sw.ElapsedMilliseconds}ms");

        await HotUpdateEntryPoint.Invoke(hotUpdateLoader, appBuilder);

        splashService.Dispose();
        _ = bootPackage.UnloadUnusedAssetsAsync();
    }
}
