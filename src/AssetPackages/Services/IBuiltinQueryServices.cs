namespace AssetPackages;

/// <summary>Tells whether the app folder ships a file of a package under pkgs/&lt;package&gt;/.</summary>
public interface IBuiltinQueryServices
{
    bool Query(string packageName, string fileName, string fileCrc);
}
