using AssetPackages;
using Engine;

/// <summary>The settings asset with the resource play mode of each platform.</summary>
public class AssetPackageConfigs
{
    public PlayMode AndroidPlayMode;
    public PlayMode iOSPlayMode;
    public PlayMode WindowsPlayMode;
    public PlayMode DefaultPlayMode;

    /// <summary>The field of the running platform; every other platform, editors included, takes the default.</summary>
    public PlayMode CurrentPlayMode => AppEnvironment.Platform switch
    {
        RuntimePlatform.Android => AndroidPlayMode,
        RuntimePlatform.IPhonePlayer => iOSPlayMode,
        RuntimePlatform.WindowsPlayer => WindowsPlayMode,
        _ => DefaultPlayMode,
    };
}
