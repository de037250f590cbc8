/*
 * Brings the asset packages up in two stages: InitializeBootPackage starts the manager and must
 * run first, then InitializePackagesExcludeBoot starts the remaining packages together. Both go
 * through CreateInitializeOperation, which turns the configured play mode into initialization
 * parameters. In host mode that also stores one RemoteServices per package in a dictionary, which
 * UpdateRemoteServerCdnUrl later walks to change the URLs.
 */
using AssetPackage.RuntimeExtension;
using AssetPackages;
using Engine;
using Microsoft.Extensions.Logging;

namespace Boot.AssetPackage;

/// <summary>
/// Chooses the play mode of this platform, starts the asset-package manager and initialises the five
/// resource packages with the services their mode needs; re-points their CDN URLs on request.
/// </summary>
public class AssetPackageInitializer : ICDNUpdatable
{
    private const string kConfigPath = "AssetPackageConfigs";
    private const string kConfigFile = BuiltInResources.FolderName + "/" + kConfigPath + ".json";

    public readonly List<ResourcePackage> ResourcePackages;

    private readonly AssetPackageConfigs? mAssetPackageConfig;
    /// <summary>
    /// Filled through GetOrAddRemoteService, which host mode calls. While it is empty, as after an
    /// offline start, UpdateRemoteServerCdnUrl does nothing and accepts even an empty main URL.
    /// </summary>
    private readonly Dictionary<ResourcePackage, RemoteServices> mRemoteServiceDict;
    private readonly AssetPackageLogger mLogger;
    private ManifestPublicKey? mManifestPublicKey;
    /// <summary>
    /// Set before the read is tried, so a failed read counts too: with this true, a null key means
    /// unreadable, not unread.
    /// </summary>
    private bool mManifestPublicKeyRead;

    public AssetPackageInitializer(ILoggerFactory loggerFactory)
    {
        mRemoteServiceDict = [];
        ResourcePackages = [];
        mLogger = new AssetPackageLogger(loggerFactory.CreateLogger("AssetPackage"));
        // A missing asset leaves null here and throws only when CurrentPlayMode is read; malformed
        // JSON throws straight out of the constructor.
        mAssetPackageConfig = BuiltInResources.LoadText(kConfigPath) is { } asset ? ReadConfig(asset.Text) : null;
    }

    private PlayMode CurrentPlayMode => (mAssetPackageConfig
        ?? throw new InvalidOperationException($"The settings asset \"{kConfigPath}\" ({kConfigFile}) is missing: no resource play mode."))
        .CurrentPlayMode;

    private static AssetPackageConfigs? ReadConfig(string json)
    {
        try
        {
            return JsonUtility.FromJson<AssetPackageConfigs>(json);
        }
        catch (System.Text.Json.JsonException e)
        {
            throw new InvalidDataException($"The settings asset \"{kConfigPath}\" ({kConfigFile}) is not valid JSON: {e.Message}", e);
        }
    }

    public async Task InitializeBootPackage()
    {
        // Reading the play mode for this line makes missing settings throw before the manager is
        // started.
        mLogger.Log($"资源系统运行模式：{CurrentPlayMode}");
        AssetPackageManager.Initialize(mLogger);
        var operation = CreateInitializeOperation(AssetPackagesSettings.kBootPackageName, AssetPackagesSettings.kBootPackageBuildPipeline, out var package);
        ResourcePackages.Add(package);
        await operation.ToTask();
    }

    public async Task InitializePackagesExcludeBoot()
    {
        var initializations = new List<Task>();
        foreach (var (packageName, buildPipeline) in AssetPackagesSettings.PackageDatasExcludeBoot)
        {
            var operation = CreateInitializeOperation(packageName, buildPipeline, out var package);
            // Listed as soon as its operation is created, so the list can hold packages that are
            // still initialising or whose initialization fails.
            ResourcePackages.Add(package);
            if (packageName == AssetPackagesSettings.kDefaultPackageName)
                AssetPackageManager.SetDefaultPackage(package);
            // Collected instead of awaited here, so one package does not wait for the one before
            // it.
            initializations.Add(operation.ToTask());
        }
        await EngineTask.WhenAll(initializations);
    }

    /// <summary>The package's initialization in the current play mode, or none when it is already initialised.</summary>
    public InitializeOperation? CreateInitializeOperation(string packageName, BuildPipeline buildPipeline, out ResourcePackage package)
    {
        package = AssetPackageManager.GetPackage(packageName) ?? AssetPackageManager.CreatePackage(packageName);
        // Only a succeeded package is skipped; one whose earlier attempt failed gets a new
        // operation. The out package is set in either case.
        if (package.InitializeStatus == OperationStatus.Succeeded)
            return null;
        // In host mode "HotUpdate" gets the Middle level, required signatures and the key, while
        // "AudioBnk" gets Low and a null key, so the key file is first read when a code package
        // comes up. The editor-simulation arm still runs SimulateBuild, because its result is part
        // of the exception message.
        InitializeParameters parameters = CurrentPlayMode switch
        {
            PlayMode.Host => new HostParameters
            {
                DecryptionServices = new FileStreamDecryption(),
                BuiltinQueryServices = new GameQueryServices(),
                RemoteServices = GetOrAddRemoteService(package),
                // Code runs from the code packages: their files are checked by hash, and their manifests must be signed.
                CacheVerifyLevel = AssetPackagesSettings.IsCodePackage(packageName) ? VerifyLevel.Middle : VerifyLevel.Low,
                RequireSignedManifests = AssetPackagesSettings.IsCodePackage(packageName),
                ManifestPublicKey = AssetPackagesSettings.IsCodePackage(packageName) ? ManifestPublicKey : null,
            },
            PlayMode.Offline => new OfflineParameters
            {
                DecryptionServices = new FileStreamDecryption(),
                CacheVerifyLevel = VerifyLevel.Low,
            },
            PlayMode.EditorSimulation => throw new NotSupportedException(
                $"No simulated manifest can be used here: {EditorSimulateBuilderWithCache.SimulateBuild(buildPipeline, packageName)}"),
            var mode => throw new NotImplementedException($"Resource play mode {mode} is not implemented."),
        };
        return package.InitializeAsync(parameters);
    }

    /// <summary>The app folder's key for downloaded manifests, read once; none (every downloaded code update refused) when unreadable.</summary>
    private ManifestPublicKey? ManifestPublicKey
    {
        get
        {
            if (mManifestPublicKeyRead)
                return mManifestPublicKey;
            mManifestPublicKeyRead = true;
            try
            {
                mManifestPublicKey = AssetPackages.ManifestPublicKey.FromPem(DeviceSDK.Instance.ReadAllText(ManifestSignature.AppFolderPublicKeyPath));
            }
            catch (Exception e)
            {
                // A missing or bad key does not stop the initialization: the code packages still
                // start, with a null key.
                mLogger.Warning($"No manifest public key in the app folder ({e.Message}): downloaded updates of the code packages are refused.");
            }
            return mManifestPublicKey;
        }
    }

    public RemoteServices GetOrAddRemoteService(ResourcePackage package)
    {
        // The instance kept here is the one handed to the package's HostParameters, so changing
        // its URLs later needs no second initialization.
        if (!mRemoteServiceDict.TryGetValue(package, out var service))
        {
            service = new RemoteServices(package.PackageName);
            mRemoteServiceDict.Add(package, service);
        }
        return service;
    }

    /// <summary>
    /// Re-points every package, or none: without a main URL nothing changes. Where the fallback URL is none, the main
    /// URL serves as the fallback too.
    /// </summary>
    public void UpdateRemoteServerCdnUrl(string defaultHostUrl, string? fallbackHostUrl)
    {
        // Checked before the loop, so an empty URL fails before the first service is touched.
        if (mRemoteServiceDict.Count > 0 && string.IsNullOrEmpty(defaultHostUrl))
            throw new ArgumentException("The server entry names no CDN URL: no package was re-pointed.", nameof(defaultHostUrl));
        foreach (var service in mRemoteServiceDict.Values)
            service.UpdateServerUrl(defaultHostUrl, fallbackHostUrl);
    }
}
