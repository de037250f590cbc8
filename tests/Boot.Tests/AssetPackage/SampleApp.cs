/*
 * Builds the app folder the tests run on by handing the repository's sample content to the package
 * builder. Call Build first: WriteSettings only replaces the settings file and needs the Resources
 * folder to exist.
 */
using System.Runtime.CompilerServices;
using System.Security.Cryptography;
using AssetPackages;
using PackageBuilder;

namespace Boot.Tests.AssetPackage;

/// <summary>An app folder laid out by the package builder from the repository's sample content.</summary>
public static class SampleApp
{
    public static string ContentRoot { get; } = Path.Combine(RepositoryRoot(), "samples", "content");

    public static void Build(string appFolder, PlayMode desktopMode, string version = "1.0.0", string? cdnFolder = null,
        ECDsa? signingKey = null) =>
        AppFolderBuild.Build(new AppBuildOptions
        {
            ContentRoots = [ContentRoot], AppFolder = appFolder, DesktopPlayMode = desktopMode, Version = version, CdnFolder = cdnFolder,
            SigningKey = signingKey,
        });

    /// <summary>Writes the settings asset with the given play-mode numbers.</summary>
    public static void WriteSettings(string appFolder, int android, int iOS, int windows, int @default) =>
        File.WriteAllText(Path.Combine(appFolder, "Resources", "AssetPackageConfigs.json"),
            $$"""{ "AndroidPlayMode": {{android}}, "iOSPlayMode": {{iOS}}, "WindowsPlayMode": {{windows}}, "DefaultPlayMode": {{@default}} }""");

    /// <summary>
    /// The compiler fills in this source file's path, and three levels up from its folder is the
    /// repository root. Moving the file to another depth, or running where the sources are absent,
    /// breaks ContentRoot.
    /// </summary>
    private static string RepositoryRoot([CallerFilePath] string source = "") =>
        Path.GetFullPath(Path.Combine(Path.GetDirectoryName(source)!, "..", "..", ".."));
}
