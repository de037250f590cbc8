using System.Security.Cryptography;
using System.Text;
using AssetPackages;

namespace PackageBuilder;

/// <summary>What a published version stands for: the files clients read for it, whatever the version is called.</summary>
public static class PublishedContent
{
    /// <summary>One package's content; two manifests with equal content let a client read the same files.</summary>
    public static string Of(PackageManifest manifest) =>
        manifest.BuildPipeline + "\n" + string.Join("\n", manifest.Bundles.Select(b =>
            $"{b.Name} {b.FileName} {b.Size} {b.Hash} {b.Crc} {b.Encrypted} {string.Join(",", b.Assets)}"));

    /// <summary>A short digest of the packages' content in lower-case hex, so it may be part of a version.</summary>
    public static string Fingerprint(IEnumerable<PackageManifest> manifests)
    {
        var content = string.Join("\n\n", manifests.Select(m => m.PackageName + "\n" + Of(m)));
        return Convert.ToHexStringLower(SHA256.HashData(Encoding.UTF8.GetBytes(content)))[..16];
    }
}
