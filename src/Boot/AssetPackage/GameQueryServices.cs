using AssetPackages;

namespace Boot.AssetPackage;

/// <summary>Answers whether the app package ships a file of a package under "pkgs/&lt;package&gt;".</summary>
public class GameQueryServices : IBuiltinQueryServices
{
    private const string kRootFolderName = "pkgs";

    public bool Query(string packageName, string fileName, string fileCRC) =>
        DeviceSDK.Instance.FileExists(kRootFolderName + "/" + packageName, fileName);
}
