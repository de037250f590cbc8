using AssetPackages;

namespace PackageBuilder;

/// <summary>A package to build: its name and pipeline.</summary>
public sealed record PackageSpec(string Name, BuildPipeline Pipeline)
{
    /// <summary>The client's five packages, in their initialization order.</summary>
    public static IReadOnlyList<PackageSpec> ClientPackages { get; } =
    [
        new("Boot", BuildPipeline.Scriptable),
        new("DefaultPackage", BuildPipeline.Scriptable),
        new("AudioBnk", BuildPipeline.RawFile),
        new("HotUpdate", BuildPipeline.Scriptable),
        new("Launch", BuildPipeline.Scriptable),
    ];
}
