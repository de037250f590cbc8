using Engine;

namespace AssetPackages;

/// <summary>What a package needs to start in one play mode.</summary>
public abstract class InitializeParameters
{
    /// <summary>Opens bundles the build enciphered; without it such bundles cannot load.</summary>
    public IDecryptionServices? DecryptionServices { get; init; }

    /// <summary>How cached files are checked at start-up.</summary>
    public VerifyLevel CacheVerifyLevel { get; init; } = VerifyLevel.Middle;

    /// <summary>The folder holding one folder per package; the app folder's pkgs/ by default.</summary>
    public string? BuiltinRoot { get; init; }

    public abstract PlayMode PlayMode { get; }

    internal string ResolveBuiltinRoot() => BuiltinRoot ?? Path.Combine(AppEnvironment.StreamingAssetsPath, "pkgs");
}
