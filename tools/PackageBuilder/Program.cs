using AssetPackages;
using PackageBuilder;

// PackageBuilder --content DIR [--content DIR ...] --app DIR [--cdn DIR] [--version V]
//                [--play-mode offline|host] [--platform-folder PC] [--signing-key FILE [--create-signing-key]]
var contentRoots = new List<string>();
string? appFolder = null, cdnFolder = null, signingKeyFile = null;
var createSigningKey = false;
var version = "1.0.0";
var platformFolder = "PC";
var playMode = PlayMode.Offline;
for (var i = 0; i < args.Length; i++)
{
    var value = i + 1 < args.Length ? args[i + 1] : null;
    switch (args[i])
    {
        case "--content" when value is not null: contentRoots.Add(value); i++; break;
        case "--app" when value is not null: appFolder = value; i++; break;
        case "--cdn" when value is not null: cdnFolder = value; i++; break;
        case "--version" when value is not null: version = value; i++; break;
        case "--platform-folder" when value is not null: platformFolder = value; i++; break;
        case "--play-mode" when Enum.TryParse<PlayMode>(value, ignoreCase: true, out var mode): playMode = mode; i++; break;
        case "--signing-key" when value is not null: signingKeyFile = value; i++; break;
        case "--create-signing-key": createSigningKey = true; break;
        default:
            Console.Error.WriteLine($"Unknown or incomplete argument '{args[i]}'.");
            return 2;
    }
}
if (contentRoots.Count == 0 || appFolder is null)
{
    Console.Error.WriteLine("Usage: PackageBuilder --content DIR [--content DIR ...] --app DIR [--cdn DIR] [--version V] [--play-mode offline|host] [--platform-folder PC] [--signing-key FILE [--create-signing-key]]");
    return 2;
}
using var signingKey = signingKeyFile is null ? null : SigningKeyFile.Load(signingKeyFile, createSigningKey);
var manifests = AppFolderBuild.Build(new AppBuildOptions
{
    ContentRoots = contentRoots,
    AppFolder = appFolder,
    CdnFolder = cdnFolder,
    Version = version,
    PlatformFolder = platformFolder,
    DesktopPlayMode = playMode,
    SigningKey = signingKey,
});
foreach (var manifest in manifests)
    Console.WriteLine($"{manifest.PackageName} {manifest.PackageVersion}: {manifest.Bundles.Count} bundles, {manifest.Bundles.Sum(b => b.Size)} bytes");
return 0;
