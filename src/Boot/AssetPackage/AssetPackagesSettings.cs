using System.Collections.ObjectModel;
using AssetPackages;

namespace Boot;

/// <summary>The client's five resource packages and how each was built.</summary>
public static class AssetPackagesSettings
{
    public const string kBootPackageName = "Boot";
    public const BuildPipeline kBootPackageBuildPipeline = BuildPipeline.Scriptable;
    public const string kDefaultPackageName = "DefaultPackage";
    public const BuildPipeline kDefaultPackageBuildPipeline = BuildPipeline.Scriptable;
    public const string kAudioBnkPackageName = "AudioBnk";
    public const BuildPipeline kAudioBnkPackageBuildPipeline = BuildPipeline.RawFile;
    public const string kHotUpdatePackageName = "HotUpdate";
    public const BuildPipeline kHotUpdatePackageBuildPipeline = BuildPipeline.Scriptable;
    public const string kLaunchPackageName = "Launch";
    public const BuildPipeline kLaunchPackageBuildPipeline = BuildPipeline.Scriptable;

    /// <summary>
    /// Whether a package's content runs as code: its cached files are checked by SHA-256 before anything loads from
    /// them, and a manifest downloaded for it must carry the app's signature.
    /// </summary>
    public static bool IsCodePackage(string packageName) => packageName is kLaunchPackageName or kHotUpdatePackageName;

    /// <summary>The packages after "Boot" in initialization order; a new map on every read.</summary>
    public static IReadOnlyDictionary<string, BuildPipeline> PackageDatasExcludeBoot =>
        new ReadOnlyDictionary<string, BuildPipeline>(new OrderedDictionary<string, BuildPipeline>
        {
            [kDefaultPackageName] = kDefaultPackageBuildPipeline,
            [kAudioBnkPackageName] = kAudioBnkPackageBuildPipeline,
            [kHotUpdatePackageName] = kHotUpdatePackageBuildPipeline,
            [kLaunchPackageName] = kLaunchPackageBuildPipeline,
        });
}
