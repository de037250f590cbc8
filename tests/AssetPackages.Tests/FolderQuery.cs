namespace AssetPackages.Tests;

/// <summary>Answers the built-in query from a pkgs folder on disk, counting the questions.</summary>
public sealed class FolderQuery(string builtinRoot) : IBuiltinQueryServices
{
    public bool Query(string packageName, string fileName, string fileCrc) =>
        File.Exists(Path.Combine(builtinRoot, packageName, fileName));
}
