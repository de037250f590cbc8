using AssetPackages;

namespace AssetPackage.RuntimeExtension;

/// <summary>Editor simulation builds its manifest inside the engine's editor; a player cannot.</summary>
public static class EditorSimulateBuilderWithCache
{
    public static string SimulateBuild(BuildPipeline buildPipeline, string packageName) =>
        throw new NotSupportedException(
            $"Editor simulation is supported only in the engine's editor (package {packageName}, pipeline {buildPipeline}).");
}
