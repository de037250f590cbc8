using AssetPackages;
using Engine;

namespace Boot;

/// <summary>Owns the splash from the boot until the hot-update code is running; the hot-update code fades it out.</summary>
public sealed class BootSplashService : IDisposable
{
    private AssetHandle? mAssetHandle;
    private BootSplash? mBootSplash;

    public BootSplash.EStatus Status => Splash.Status;

    /// <summary>Loads and instantiates the splash of the "Boot" package on the calling thread.</summary>
    public void Initialize()
    {
        var package = AssetPackageManager.GetPackage(AssetPackagesSettings.kBootPackageName)
                      ?? throw new InvalidOperationException($"Package {AssetPackagesSettings.kBootPackageName} is not initialized.");
        var handle = package.LoadAsset<SceneObjectTemplate>(RegionPathHelper.GetSplashPath());
        SceneObject splash;
        try
        {
            splash = handle.InstantiateSync();
        }
        catch
        {
            // The boot ends here and never disposes this service: a failed splash lets its asset go at once.
            handle.Release();
            throw;
        }
        mAssetHandle = handle;
        mBootSplash = splash.GetComponent<BootSplash>();
    }

    /// <summary>Fails at once, not through the task, when there is no splash component.</summary>
    public Task FadeIn() => Splash.FadeIn();

    public Task FadeOut() => Splash.FadeOut();

    /// <summary>Destroys the splash component (its scene object stays) and releases the asset.</summary>
    public void Dispose()
    {
        if (mBootSplash is not null)
            SceneObject.Destroy(mBootSplash);
        mBootSplash = null;
        mAssetHandle?.Release();
        mAssetHandle = null;
    }

    private BootSplash Splash => mBootSplash ?? throw new InvalidOperationException("There is no splash: it was not loaded, has no BootSplash component, or was disposed.");
}
