using System.Diagnostics;
using AssetPackages;
using Engine;

namespace Boot;

/// <summary>
/// Loads the hot-update assemblies from the code package, in list order, and hands the metadata images
/// of the ahead-of-time compiled assemblies to the runtime; reports the overall progress on the bus.
/// </summary>
public sealed class HotUpdateLoader : IDisposable
{
    public static bool sEnableHotUpdate = true;

    private readonly ResourcePackage mResourcePackage;
    private readonly HotUpdateProgressTracker mProgressTracker;
    private readonly HashSet<string> mLoadedMetadataDlls = new(StringComparer.Ordinal);
    private readonly HotUpdateLoadContext mLoadContext = new();

    public HotUpdateLoader(HotUpdateProgressTracker progressTracker)
    {
        ArgumentNullException.ThrowIfNull(progressTracker);
        mProgressTracker = progressTracker;
        mResourcePackage = AssetPackageManager.GetPackage(AssetPackagesSettings.kHotUpdatePackageName)
                           ?? throw new InvalidOperationException($"Package {AssetPackagesSettings.kHotUpdatePackageName} is not initialized.");
    }

    /// <summary>A type among the images this loader loaded, e.g. "Launch.Launcher, Launch.dll"; null when none matches.</summary>
    public Type? FindType(string qualifiedName) => mLoadContext.FindType(qualifiedName);

    public async Task LoadAsync(IHotUpdateDataProvider dataProvider)
    {
        ArgumentNullException.ThrowIfNull(dataProvider);
        if (!sEnableHotUpdate)
            return;
        var names = new List<string>();
        if (dataProvider.HotfixDllList is { Count: > 0 } hotfixDlls)
            names.AddRange(hotfixDlls);
        if (dataProvider.MetadataDllList is { Count: > 0 } metadataDlls)
            names.AddRange(metadataDlls);
        mProgressTracker.Init(names);
        await LoadDlls(dataProvider);
        await LoadMetadataForAOTAssembly(dataProvider);
    }

    public async Task LoadDlls(IHotUpdateDataProvider dataProvider)
    {
        if (dataProvider.HotfixDllList is not { } dllNames)
            return;
        var loads = dllNames.Select(name => LoadDllAsset(name, dataProvider.GetDllPath(name))).ToList();
        var handles = await EngineTask.WhenAll(loads);
        try
        {
            for (var i = 0; i < handles.Length; i++)
            {
                var bytes = BytesOf(handles[i]);
                var stopwatch = Stopwatch.StartNew();
                mLoadContext.LoadImage(dllNames[i], bytes);
                EngineLog.Log(string.Format("patch {0}, using {1}ms", dllNames[i], stopwatch.ElapsedMilliseconds));
                handles[i].Release();
            }
        }
        finally
        {
            // After a failed image the rest are released too; a second release does nothing.
            foreach (var handle in handles)
                handle.Release();
        }
    }

    public async Task<AssetHandle> LoadDllAsset(string dllName, string dllPath)
    {
        var handle = mResourcePackage.LoadAssetAsync<TextAsset>(dllPath);
        await handle.WaitAsync(mProgressTracker.CreateProgress(dllName));
        mProgressTracker.SetCompleted(dllName);
        return handle;
    }

    public async Task LoadMetadataForAOTAssembly(IHotUpdateDataProvider dataProvider)
    {
        if (dataProvider.MetadataDllList is not { } dllNames)
            return;
        var loads = dllNames.Select(name => LoadMetaData(name, dataProvider.GetDllPath(name))).ToList();
        await EngineTask.WhenAll(loads);
    }

    public async Task LoadMetaData(string dllName, string dllPath)
    {
        if (!mLoadedMetadataDlls.Add(dllName))
            return;
        var stopwatch = Stopwatch.StartNew();
        var handle = await LoadDllAsset(dllName, dllPath);
        try
        {
            var result = SupplementaryMetadata.Load(BytesOf(handle), SupplementaryMetadataMode.Superset);
            EngineLog.Log(string.Format("LoadMetadataForAOTAssembly:{0}. ret:{1}, using:{2}ms", dllName, result, stopwatch.ElapsedMilliseconds));
        }
        finally
        {
            handle.Release();
        }
    }

    public void Dispose() => mResourcePackage.UnloadUnusedAssetsAsync().ToTask().Forget();

    private static byte[] BytesOf(AssetHandle handle) =>
        handle.GetAsset<TextAsset>()?.Bytes ?? throw new InvalidOperationException($"Code image '{handle.Address}' did not load: {handle.Error}");
}
