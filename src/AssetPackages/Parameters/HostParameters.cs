using Engine;

namespace AssetPackages;

/// <summary>Built-in files first, then the cache; newer versions are downloaded from remote services.</summary>
public sealed class HostParameters : InitializeParameters
{
    public required IBuiltinQueryServices BuiltinQueryServices { get; init; }

    public required IRemoteServices RemoteServices { get; init; }

    /// <summary>The folder holding one cache folder per package; under the persistent folder by default.</summary>
    public string? CacheRoot { get; init; }

    /// <summary>
    /// Whether a downloaded manifest must carry a signature by <see cref="ManifestPublicKey"/>; one that does not is
    /// refused, and so is every one when there is no key. Off, downloaded manifests are taken unsigned.
    /// </summary>
    public bool RequireSignedManifests { get; init; }

    public ManifestPublicKey? ManifestPublicKey { get; init; }

    public override PlayMode PlayMode => PlayMode.Host;

    internal string ResolveCacheRoot() => CacheRoot ?? Path.Combine(AppEnvironment.PersistentDataPath, "AssetPackages");
}
