using System.Security.Cryptography;
using AssetPackage.RuntimeExtension;
using PackageBuilder;

namespace AssetPackages.Tests;

/// <summary>
/// A temporary content folder, app folder, CDN folder and cache; builds packages with the package
/// builder and starts the manager with a recording logger.
/// </summary>
public sealed class PackageWorkspace : IDisposable
{
    public PackageWorkspace()
    {
        Root = Path.Combine(Path.GetTempPath(), "assetpkg-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(Root);
        AssetPackageManager.Destroy();
        AssetPackageManager.Initialize(Logger);
    }

    public string Root { get; }
    public string Content => Path.Combine(Root, "content");
    public string App => Path.Combine(Root, "app");
    public string BuiltinRoot => Path.Combine(App, "pkgs");
    public string Cdn => Path.Combine(Root, "cdn");
    public string CacheRoot => Path.Combine(Root, "cache");
    public RecordingLogger Logger { get; } = new();

    public void Write(string package, string path, string text) => Write(package, path, System.Text.Encoding.UTF8.GetBytes(text));

    public void Write(string package, string path, byte[] data)
    {
        var file = Path.Combine(Content, "packages", package, path);
        Directory.CreateDirectory(Path.GetDirectoryName(file)!);
        File.WriteAllBytes(file, data);
    }

    /// <summary>Builds a version into the app folder's pkgs/ (and the CDN folder too).</summary>
    public PackageManifest BuildBuiltin(string package, string version, BuildPipeline pipeline = BuildPipeline.Scriptable)
    {
        var manifest = BuildCdn(package, version, pipeline);
        PackageBuild.Build(new PackageSpec(package, pipeline), [Content], version, Path.Combine(BuiltinRoot, package));
        return manifest;
    }

    /// <summary>Replaces the app folder's package with a build of the content as it is now; the CDN stays as it was.</summary>
    public void RebuildBuiltin(string package, string version)
    {
        var folder = Path.Combine(BuiltinRoot, package);
        Directory.Delete(folder, recursive: true);
        PackageBuild.Build(new PackageSpec(package, BuildPipeline.Scriptable), [Content], version, folder);
    }

    /// <summary>Builds a version into the CDN folder only, as a newer release would be; signed when given a key.</summary>
    public PackageManifest BuildCdn(string package, string version, BuildPipeline pipeline = BuildPipeline.Scriptable,
        ECDsa? signingKey = null) =>
        PackageBuild.Build(new PackageSpec(package, pipeline), [Content], version, CdnFolder(package), signingKey: signingKey);

    public string CdnFolder(string package) => Path.Combine(Cdn, package);

    public OfflineParameters Offline() => new()
    {
        BuiltinRoot = BuiltinRoot,
        DecryptionServices = new FileStreamDecryption(),
    };

    /// <summary>Host-mode parameters whose remote files live at base/&lt;package&gt;/&lt;file&gt;.</summary>
    public HostParameters Host(string mainBase, string? fallbackBase = null, VerifyLevel level = VerifyLevel.Middle,
        string package = "Launch", bool requireSignedManifests = false, ManifestPublicKey? manifestKey = null) => new()
    {
        RequireSignedManifests = requireSignedManifests,
        ManifestPublicKey = manifestKey,
        BuiltinRoot = BuiltinRoot,
        CacheRoot = CacheRoot,
        DecryptionServices = new FileStreamDecryption(),
        BuiltinQueryServices = new FolderQuery(BuiltinRoot),
        RemoteServices = new UrlRemoteServices(mainBase + "/" + package, (fallbackBase ?? mainBase) + "/" + package),
        CacheVerifyLevel = level,
    };

    /// <summary>A fresh manager, as after an app restart; the cache stays.</summary>
    public void Restart()
    {
        AssetPackageManager.Destroy();
        AssetPackageManager.Initialize(Logger);
    }

    public void Dispose()
    {
        AssetPackageManager.Destroy();
        try
        {
            Directory.Delete(Root, recursive: true);
        }
        catch (IOException)
        {
        }
    }
}
