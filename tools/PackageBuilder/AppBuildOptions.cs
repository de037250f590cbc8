using System.Security.Cryptography;
using AssetPackage.RuntimeExtension;
using AssetPackages;

namespace PackageBuilder;

/// <summary>What <see cref="AppFolderBuild"/> makes.</summary>
public sealed class AppBuildOptions
{
    /// <summary>Content folders, each with app/ (copied as is) and packages/&lt;name&gt;/.</summary>
    public required IReadOnlyList<string> ContentRoots { get; init; }

    /// <summary>The app folder to lay out; its pkgs/ is rebuilt, and the new folder replaces it in one move.</summary>
    public required string AppFolder { get; init; }

    /// <summary>When set, the packages are also written to &lt;CdnFolder&gt;/&lt;PlatformFolder&gt;/&lt;name&gt;/.</summary>
    public string? CdnFolder { get; init; }

    public string PlatformFolder { get; init; } = "PC";

    /// <summary>Whether a version already on the CDN with other content may be replaced; otherwise it is refused.</summary>
    public bool ReplacePublished { get; init; }

    public string Version { get; init; } = "1.0.0";

    /// <summary>Play mode of desktops and editors (the settings asset's Windows and default fields).</summary>
    public PlayMode DesktopPlayMode { get; init; } = PlayMode.Offline;

    /// <summary>Play mode of Android and iPhone.</summary>
    public PlayMode MobilePlayMode { get; init; } = PlayMode.Host;

    public IReadOnlyList<PackageSpec> Packages { get; init; } = PackageSpec.ClientPackages;

    public byte CipherKey { get; init; } = BundleStream.KEY;

    /// <summary>The ECDSA P-256 key every package's manifest is signed with; the app folder then carries its public key.</summary>
    public ECDsa? SigningKey { get; init; }
}
