using System.Text.Json;
using AssetPackages;

namespace PackageBuilder;

/// <summary>
/// Lays out an app folder: the content's app/ files (config, Resources), the settings asset
/// Resources/AssetPackageConfigs.json with the play mode per platform, and pkgs/&lt;name&gt;/ per package, and with a
/// signing key its public key (see <see cref="ManifestSignature.AppFolderPublicKeyPath"/>); with a CDN folder,
/// publishes the packages there too. Both are built beside their folders and moved into place at the end, so a
/// build that fails leaves them as they were.
/// </summary>
public static class AppFolderBuild
{
    public const string SettingsAssetName = "AssetPackageConfigs";

    public static IReadOnlyList<PackageManifest> Build(AppBuildOptions options)
    {
        foreach (var root in options.ContentRoots)
        {
            if (!Directory.Exists(root))
                throw new DirectoryNotFoundException($"Content folder {root} does not exist.");
        }
        if (options.CdnFolder is { } cdnFolder && (Folders.IsWithin(cdnFolder, options.AppFolder) || Folders.IsWithin(options.AppFolder, cdnFolder)))
            throw new IOException($"The app folder {options.AppFolder} and the CDN folder {cdnFolder} must not hold one another.");
        using var app = new StagedFolder(options.AppFolder);
        using var cdn = options.CdnFolder is null ? null : new StagedFolder(options.CdnFolder);
        foreach (var root in options.ContentRoots)
            Folders.CopyTree(Path.Combine(root, "app"), app.Folder);
        WriteSettings(app.Folder, options);
        WritePublicKey(app.Folder, options);
        var manifests = new List<PackageManifest>();
        foreach (var spec in options.Packages)
        {
            var builtin = Path.Combine(app.Folder, "pkgs", spec.Name);
            if (Directory.Exists(builtin))
                Directory.Delete(builtin, recursive: true);
            var manifest = PackageBuild.Build(spec, options.ContentRoots, options.Version, builtin, options.CipherKey, options.SigningKey);
            if (cdn is not null)
            {
                var published = Path.Combine(options.PlatformFolder, spec.Name);
                RefuseChangingPublished(manifest, Path.Combine(options.CdnFolder!, published), options.ReplacePublished);
                Folders.CopyTree(builtin, Path.Combine(cdn.Folder, published));
            }
            manifests.Add(manifest);
        }
        // The CDN first: an app folder must not name a version the CDN lacks.
        cdn?.Commit();
        app.Commit();
        return manifests;
    }

    /// <summary>A published version is immutable: clients cache its files by name, so changed content would never reach some of them.</summary>
    private static void RefuseChangingPublished(PackageManifest manifest, string cdnPackageFolder, bool replace)
    {
        var file = Path.Combine(cdnPackageFolder, PackageFiles.ManifestFileName(manifest.PackageName, manifest.PackageVersion));
        if (replace || !File.Exists(file) || ContentOf(File.ReadAllText(file), manifest) == PublishedContent.Of(manifest))
            return;
        throw new InvalidOperationException(
            $"{file}: {manifest.PackageName} {manifest.PackageVersion} is already published with other content; " +
            "give a new --version, or --force to replace it.");
    }

    private static string? ContentOf(string json, PackageManifest expected)
    {
        try
        {
            return PublishedContent.Of(PackageManifest.Parse(json, expected.PackageName, expected.PackageVersion));
        }
        catch (InvalidDataException)
        {
            return null;
        }
    }

    private static void WriteSettings(string appFolder, AppBuildOptions options)
    {
        var resources = Path.Combine(appFolder, "Resources");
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

    private static void WritePublicKey(string appFolder, AppBuildOptions options)
    {
        var file = Path.Combine(appFolder, ManifestSignature.AppFolderPublicKeyPath);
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
}
