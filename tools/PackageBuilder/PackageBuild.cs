using System.Security.Cryptography;
using System.Text;
using AssetPackage.RuntimeExtension;
using AssetPackages;
using Engine;

namespace PackageBuilder;

/// <summary>
/// Builds one package version from content folders: &lt;root&gt;/packages/&lt;name&gt;/… (later roots override
/// earlier ones). An asset's address is its path there; "X.template.json" becomes the template "X",
/// ".png" files become images, and a folder "X.bytes" becomes the one file "X.bytes" packing its files as a
/// packed catalog. Archives group the files of one folder; raw-file packages make one bundle per file. Archive
/// bundles whose name contains "audio" are enciphered. Given a signing key, the manifest gets its signature
/// file beside it.
/// </summary>
public static class PackageBuild
{
    public const string TemplateSuffix = ".template.json";
    public const string ImageExtension = ".png";

    public static PackageManifest Build(PackageSpec spec, IReadOnlyList<string> contentRoots, string version,
        string outputFolder, byte cipherKey = BundleStream.KEY, ECDsa? signingKey = null)
    {
        if (!PackageFiles.IsSafeVersion(version))
            throw new ArgumentException($"Bad version '{version}'.", nameof(version));
        Directory.CreateDirectory(outputFolder);
        var files = CollectFiles(spec.Name, contentRoots);
        var manifest = new PackageManifest { PackageName = spec.Name, PackageVersion = version, BuildPipeline = spec.Pipeline };
        var groups = spec.Pipeline == BuildPipeline.RawFile
            ? files.Select(f => (Name: BundleName(spec.Name, f.Key), Files: new[] { f }))
            : files.GroupBy(f => BundleName(spec.Name, DirectoryOf(f.Key)) + ".bundle")
                .Select(g => (Name: g.Key, Files: g.ToArray()));
        foreach (var (name, group) in groups.OrderBy(g => g.Name, StringComparer.Ordinal))
            manifest.Bundles.Add(WriteBundle(spec, name, group, outputFolder, cipherKey));
        var manifestFile = PackageFiles.ManifestFileName(spec.Name, version);
        var json = manifest.ToJson();
        File.WriteAllText(Path.Combine(outputFolder, manifestFile), json, new UTF8Encoding(false));
        if (signingKey is not null)
            File.WriteAllText(Path.Combine(outputFolder, ManifestSignature.FileNameOf(manifestFile)), ManifestSignature.Sign(signingKey, json));
        File.WriteAllText(Path.Combine(outputFolder, PackageFiles.VersionFileName(spec.Name)), version, new UTF8Encoding(false));
        return manifest;
    }

    private static BundleRecord WriteBundle(PackageSpec spec, string name, KeyValuePair<string, string>[] files,
        string outputFolder, byte cipherKey)
    {
        byte[] stored;
        List<string> addresses;
        var encrypted = false;
        if (spec.Pipeline == BuildPipeline.RawFile)
        {
            stored = ReadContent(files[0].Value);
            addresses = [files[0].Key];
        }
        else
        {
            var assets = files.Select(f => ToAsset(f.Key, f.Value)).OrderBy(a => a.Address, StringComparer.Ordinal).ToList();
            stored = BundleArchiveWriter.ToBytes(assets);
            addresses = assets.Select(a => a.Address).ToList();
            encrypted = name.Contains("audio", StringComparison.OrdinalIgnoreCase);
        }
        var crc = FileHashing.Crc32Of(stored);
        if (encrypted)
            BundleCipher.Apply(stored, cipherKey);
        var hash = FileHashing.Sha256Hex(stored);
        var extension = Path.GetExtension(name);
        var fileName = $"{Path.GetFileNameWithoutExtension(name)}_{hash[..16]}{extension}";
        File.WriteAllBytes(PackageFiles.PathInside(outputFolder, fileName), stored);
        return new BundleRecord
        {
            Name = name, FileName = fileName, Size = stored.Length, Hash = hash, Crc = crc, Encrypted = encrypted, Assets = addresses,
        };
    }

    /// <summary>The asset a content file becomes; a file that cannot become one is named in the error.</summary>
    private static (string Address, AssetKind Kind, byte[] Data) ToAsset(string path, string file)
    {
        if (path.EndsWith(TemplateSuffix, StringComparison.Ordinal))
        {
            var json = File.ReadAllText(file);
            try
            {
                SceneObjectTemplate.Parse(json);
            }
            catch (InvalidDataException e)
            {
                throw new InvalidDataException($"{file}: not a scene object template: {e.Message}", e);
            }
            return (path[..^TemplateSuffix.Length], AssetKind.Template, Encoding.UTF8.GetBytes(json));
        }
        if (path.EndsWith(ImageExtension, StringComparison.OrdinalIgnoreCase))
        {
            // The engine's own decoder: whatever the window can show, the builder can pack.
            var image = ImageDecoder.Decode(File.ReadAllBytes(file), extension: ImageExtension)
                        ?? throw new InvalidDataException($"{file}: not a PNG image the engine can read.");
            return (path, AssetKind.Image, ImageCodec.Encode(image.Width, image.Height, image.Rgba));
        }
        return (path, AssetKind.Data, ReadContent(file));
    }

    private static byte[] ReadContent(string source) =>
        Directory.Exists(source) ? PackedCatalogFile.Pack(source) : File.ReadAllBytes(source);

    /// <summary>Content paths ("Assets/Boot/x.txt") to files or packed folders, later roots overriding earlier ones.</summary>
    private static SortedDictionary<string, string> CollectFiles(string packageName, IReadOnlyList<string> contentRoots)
    {
        var files = new SortedDictionary<string, string>(StringComparer.Ordinal);
        foreach (var root in contentRoots)
        {
            var folder = Path.Combine(root, "packages", packageName);
            if (!Directory.Exists(folder))
                continue;
            foreach (var file in Directory.EnumerateFiles(folder, "*", SearchOption.AllDirectories))
            {
                var path = Path.GetRelativePath(folder, file).Replace(Path.DirectorySeparatorChar, '/');
                if (path.Split('/').Any(part => part.StartsWith('.')))
                    continue;
                var packed = PackedFolderOf(path);
                if (packed != null)
                    files[packed] = Path.Combine(folder, packed);
                else
                    files[path] = file;
            }
        }
        return files;
    }

    /// <summary>The path of the packed folder holding the file, or none.</summary>
    private static string? PackedFolderOf(string path)
    {
        var parts = path.Split('/');
        for (var i = 0; i < parts.Length - 1; i++)
        {
            if (parts[i].EndsWith(PackedCatalogFile.FolderSuffix, StringComparison.Ordinal))
                return string.Join('/', parts[..(i + 1)]);
        }
        return null;
    }

    private static string DirectoryOf(string path) => path.Contains('/') ? path[..path.LastIndexOf('/')] : "root";

    private static string BundleName(string packageName, string path) =>
        (packageName + "_" + path).Replace('/', '_').Replace(' ', '_').ToLowerInvariant();
}
