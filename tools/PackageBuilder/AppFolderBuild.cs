using System.Text.Json;
using AssetPackages;

namespace PackageBuilder;

/// <summary>
/// Lays out an app folder: the content's app/ files (config, Resources), the settings asset
/// Resources/AssetPackageConfigs.json with the play mode per platform, pkgs/&lt;name&gt;/ per package, and with a
/// signing key its public key (see <see cref="ManifestSignature.AppFolderPublicKeyPath"/>).
/// </summary>
public static class AppFolderBuild
{
    public const string SettingsAssetName = "AssetPackageConfigs";

    public static IReadOnlyList<PackageManifest> Build(AppBuildOptions options)
    {
        Directory.CreateDirectory(options.AppFolder);
        foreach (var root in options.ContentRoots)
            CopyTree(Path.Combine(root, "app"), options.AppFolder);
        WriteSettings(options);
        WritePublicKey(options);
        var manifests = new List<PackageManifest>();
        foreach (var spec in options.Packages)
        {
            var builtin = Path.Combine(options.AppFolder, "pkgs", spec.Name);
            if (Directory.Exists(builtin))
                Directory.Delete(builtin, recursive: true);
            var manifest = PackageBuild.Build(spec, options.ContentRoots, options.Version, builtin, options.CipherKey, options.SigningKey);
            if (options.CdnFolder is { } cdn)
                CopyTree(builtin, Path.Combine(cdn, options.PlatformFolder, spec.Name));
            manifests.Add(manifest);
        }
        return manifests;
    }

    private static void WriteSettings(AppBuildOptions options)
    {
        var resources = Path.Combine(options.AppFolder, "Resources");
        Directory.CreateDirectory(resources);
        var settings = new Dictionary<string, int>
        {
            ["AndroidPlayMode"] = (int)options.MobilePlayMode,
            ["iOSPlayMode"] = (int)options.MobilePlayMode,
            ["WindowsPlayMode"] = (int)options.DesktopPlayMode,
            ["DefaultPlayMode"] = (int)options.DesktopPlayMode,
        };
        File.WriteAllText(Path.Combine(resources, SettingsAssetName + ".json"),
            JsonSerializer.Serialize(settings, new JsonSerializerOptions { WriteIndented = true }));
    }

    private static void WritePublicKey(AppBuildOptions options)
    {
        var file = Path.Combine(options.AppFolder, ManifestSignature.AppFolderPublicKeyPath);
        if (options.SigningKey is null)
        {
            // A key left by an earlier signed build would not match these packages.
            if (File.Exists(file))
                File.Delete(file);
            return;
        }
        Directory.CreateDirectory(Path.GetDirectoryName(file)!);
        File.WriteAllText(file, options.SigningKey.ExportSubjectPublicKeyInfoPem());
    }

    private static void CopyTree(string source, string target)
    {
        if (!Directory.Exists(source))
            return;
        foreach (var file in Directory.EnumerateFiles(source, "*", SearchOption.AllDirectories))
        {
            var destination = Path.Combine(target, Path.GetRelativePath(source, file));
            Directory.CreateDirectory(Path.GetDirectoryName(destination)!);
            File.Copy(file, destination, overwrite: true);
        }
    }
}
