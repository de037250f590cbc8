namespace Boot;

/// <summary>The game's code images: the hot-update framework, then the launcher with the entry point.</summary>
public sealed class HotUpdateLaunchDataProvider : IHotUpdateDataProvider
{
    private const string kDllFolder = "Assets/HotUpdateData/Dlls/";
    private const string kDllAssetExtension = ".bytes";

    private readonly List<string> mHotfixDllList;

    public HotUpdateLaunchDataProvider()
    {
        mHotfixDllList =
        [
            "Framework.DependencyInjection.Runtime.dll",
            "Framework.FirstPass.Runtime.dll",
            "Framework.SceneManagement.Runtime.dll",
            "Framework.UI.Runtime.Minimum.dll",
            "Launch.dll",
        ];
    }

    public IReadOnlyList<string> HotfixDllList => mHotfixDllList;

    public IReadOnlyList<string> MetadataDllList => AotMetadataAssemblies.PatchedAOTAssemblyList;

    public string GetDllPath(string dllName) => kDllFolder + dllName + kDllAssetExtension;
}
