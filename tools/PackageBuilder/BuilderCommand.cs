/*
 * Turns command-line arguments into one AppFolderBuild.Build call and its outcome into text and an
 * exit code. Run answers a help request first; otherwise Parse checks the arguments and fills an
 * AppBuildOptions, the build runs, and a summary line per package is printed. Parse reports bad
 * input by throwing, and so does the build, so the single catch in Run is where failures become
 * the error line. Run owns the signing key that Parse loads and disposes it once the build is
 * over.
 */
using AssetPackages;

namespace PackageBuilder;

/// <summary>The package builder's command line: every failure is one line on the error output and exit code 1.</summary>
public static class BuilderCommand
{
    /// <summary>
    /// The defaults quoted here (1.0.0, offline, PC) are typed by hand, while Parse takes them from
    /// AppBuildOptions, so a changed default needs an edit in both places.
    /// </summary>
    public const string Usage = """
        usage: PackageBuilder --content DIR [--content DIR ...] --app DIR [--cdn DIR] [--version V]
                              [--play-mode offline|host] [--platform-folder NAME] [--force]
                              [--signing-key FILE [--create-signing-key]]
          --content DIR          a content folder: app/ is copied into the app folder, packages/<name>/ is packed;
                                 later folders override earlier ones. The "HotUpdate" package needs Launch.dll
          --app DIR              the app folder to lay out
          --cdn DIR              also publish the packages to DIR/<platform folder>/<name>/
          --version V            the packages' version (default 1.0.0): letters, digits, '.', '-' and '_'
          --play-mode MODE       how the desktop client finds its packages: offline (default) or host
          --platform-folder NAME the CDN folder of this platform (default PC)
          --force                replace a version already published to the CDN with other content
          --signing-key FILE     sign every package's manifest with this ECDSA P-256 key (PEM); the app folder
                                 gets its public key
          --create-signing-key   make the key file first when it does not exist
          -h, --help             print this help
        The app and CDN folders are built beside themselves and replace the old ones only when the build succeeds.
        """;

    /// <summary>
    /// Relative to a content root; Parse requires it in at least one root, not in each.
    /// </summary>
    private const string LauncherImage = "packages/HotUpdate/Assets/HotUpdateData/Dlls/Launch.dll.bytes";

    public static int Run(IReadOnlyList<string> args, TextWriter output, TextWriter error)
    {
        // Checked before parsing, so help is printed with exit code 0 even when other arguments
        // are wrong or missing.
        if (args.Contains("--help") || args.Contains("-h"))
        {
            output.WriteLine(Usage);
            return 0;
        }
        try
        {
            var options = Parse(args);
            using var signingKey = options.SigningKey;
            // Build returns after the new folders have been moved into place, so a failed build
            // prints no package lines.
            foreach (var manifest in AppFolderBuild.Build(options))
                output.WriteLine($"{manifest.PackageName} {manifest.PackageVersion}: {manifest.Bundles.Count} bundles, {manifest.Bundles.Sum(b => b.Size)} bytes");
            return 0;
        }
        catch (Exception ex)
        {
            // Exception messages can span lines; folding the breaks into spaces keeps the promise
            // of one error line.
            error.WriteLine($"PackageBuilder: {ex.Message}".ReplaceLineEndings(" "));
            return 1;
        }
    }

    private static AppBuildOptions Parse(IReadOnlyList<string> args)
    {
        var contentRoots = new List<string>();
        string? appFolder = null, cdnFolder = null, signingKeyFile = null;
        var createSigningKey = false;
        // Built only to read the default values; the empty required members just satisfy the
        // compiler.
        var defaults = new AppBuildOptions { ContentRoots = [], AppFolder = "" };
        var version = defaults.Version;
        var platformFolder = defaults.PlatformFolder;
        var playMode = defaults.DesktopPlayMode;
        var force = false;
        for (var i = 0; i < args.Count; i++)
        {
            var name = args[i];
            // Advances the loop's own index, so the value is not read again as an option: for
            // "--app out --force", i goes from 0 to 1 here and the loop continues at 2. An option
            // in last place has no value and throws.
            string Value() => i + 1 < args.Count ? args[++i] : throw new ArgumentException($"{name} needs a value (see --help).");
            switch (name)
            {
                case "--content":
                    var content = Value();
                    // Roots accumulate in the order given, which decides whose files win; the
                    // other options keep their last value.
                    contentRoots.Add(Directory.Exists(content) ? content : throw new ArgumentException($"--content {content}: no such folder."));
                    break;
                case "--app":
                    appFolder = Value();
                    break;
                case "--cdn":
                    cdnFolder = Value();
                    break;
                case "--version":
                    version = Value();
                    // The version becomes part of file names, so it is checked before anything is
                    // written.
                    if (!PackageFiles.IsSafeVersion(version))
                        throw new ArgumentException($"--version '{version}' is not a version: use letters, digits, '.', '-' and '_'.");
                    break;
                // Sets the desktop mode alone; MobilePlayMode keeps its default, Host.
                case "--play-mode":
                    var mode = Value();
                    playMode = mode.ToLowerInvariant() switch
                    {
                        "offline" => PlayMode.Offline,
                        "host" => PlayMode.Host,
                        _ => throw new ArgumentException($"--play-mode '{mode}' is not a play mode: use offline or host."),
                    };
                    break;
                case "--platform-folder":
                    platformFolder = Value();
                    if (!PackageFiles.IsSafeFileName(platformFolder))
                        throw new ArgumentException($"--platform-folder '{platformFolder}' is not a folder name.");
                    break;
                case "--force":
                    force = true;
                    break;
                case "--signing-key":
                    signingKeyFile = Value();
                    break;
                case "--create-signing-key":
                    createSigningKey = true;
                    break;
                default:
                    throw new ArgumentException($"unknown argument '{name}' (see --help).");
            }
        }
        // With both missing, the message names --app.
        if (contentRoots.Count == 0 || appFolder == null)
            throw new ArgumentException($"{(appFolder == null ? "--app" : "--content")} DIR is missing (see --help).");
        if (!contentRoots.Any(root => File.Exists(Path.Combine(root, LauncherImage))))
        {
            throw new ArgumentException(
                $"the \"HotUpdate\" package has no Launch.dll: no --content folder holds {LauncherImage} (the build of samples/Launch lays one out).");
        }

        // The key file is loaded, or created on request, only here, after the checks above, so a
        // rejected command line leaves no new key behind. Without --signing-key the key is null
        // and the manifests stay unsigned.
        return new AppBuildOptions
        {
            ContentRoots = contentRoots,
            AppFolder = appFolder,
            CdnFolder = cdnFolder,
            Version = version,
            PlatformFolder = platformFolder,
            DesktopPlayMode = playMode,
            ReplacePublished = force,
            SigningKey = signingKeyFile is null ? null : SigningKeyFile.Load(signingKeyFile, createSigningKey),
        };
    }
}
