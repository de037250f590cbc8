namespace Boot;

/// <summary>The boot's update jobs: the launch package whole, and of the code package its version file and code images.</summary>
public static class PackageOperationManifestCreator
{
    private const string kHotUpdateVersionFile = "Assets/HotUpdateData/version.txt";
    private const uint kTimeoutSeconds = 2;
    private const uint kParallel = 8;
    private const uint kRetry = 3;

    public static PackageOperationManifest[] Create(IHotUpdateDataProvider? provider = null)
    {
        provider ??= new HotUpdateLaunchDataProvider();
        var hotUpdateAssets = new HashSet<string>(StringComparer.Ordinal) { kHotUpdateVersionFile };
        foreach (var dllName in provider.HotfixDllList ?? [])
            hotUpdateAssets.Add(provider.GetDllPath(dllName));
        return
        [
            new PackageOperationManifest(AssetPackagesSettings.kLaunchPackageName, null, kTimeoutSeconds, kParallel, kRetry),
            new PackageOperationManifest(AssetPackagesSettings.kHotUpdatePackageName, hotUpdateAssets, kTimeoutSeconds, kParallel, kRetry),
        ];
    }
}
