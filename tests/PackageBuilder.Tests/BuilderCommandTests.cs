/*
 * Tests the package builder's command line: how it reports bad input, how it treats versions
 * already published, and what it lays out in the app and CDN folders. Each test gets its own
 * BuilderWorkspace and changes the build by writing files to the extra content folder or by
 * appending arguments. Most runs call BuilderCommand in this process and capture its output; the
 * last test starts the program itself to check the real exit code and error stream.
 */
using AssetPackages;

namespace PackageBuilder.Tests;

public sealed class BuilderCommandTests : IDisposable
{
    private readonly BuilderWorkspace _workspace = new();

    public void Dispose() => _workspace.Dispose();

    /// <summary>
    /// Relative to a content folder; WriteExtra puts it under the extra one.
    /// </summary>
    private string LaunchFile(string name) => Path.Combine("packages", "Launch", "Assets", "Launch", name);

    private string CdnLaunch(string file) => Path.Combine(_workspace.Cdn, "PC", "Launch", file);

    /// <summary>
    /// Each name selects a case in Arrange. A name without a case there falls to the default, so a
    /// new one needs its own case or it repeats the "no Launch.dll" test.
    /// </summary>
    public static TheoryData<string> BadInputs() =>
    [
        "missing content folder", "bad version", "bad play mode", "bad platform folder", "unknown argument", "missing value",
        "unreadable image", "broken template", "published version with other content", "no Launch.dll",
    ];

    [Theory]
    [MemberData(nameof(BadInputs))]
    public void A_bad_input_fails_in_one_line_naming_it_and_leaves_the_app_and_cdn_folders_as_they_were(string input)
    {
        // A good build comes first, so that the app and CDN folders hold files the failing build
        // could damage.
        Assert.Equal(0, BuilderWorkspace.Run(_workspace.Args()).ExitCode);
        var (args, culprit) = Arrange(input);
        // Taken after Arrange, because Arrange may write input files under the same root, and
        // these would otherwise count as changes made by the build.
        var before = _workspace.Snapshot();

        var (exitCode, output, errors) = BuilderWorkspace.Run(args);

        Assert.Equal(1, exitCode);
        Assert.Equal("", output);
        // Removing empty entries drops the one after the final line break, so Single holds for
        // exactly one line of text.
        var line = Assert.Single(errors.Split(Environment.NewLine, StringSplitOptions.RemoveEmptyEntries));
        Assert.StartsWith("PackageBuilder: ", line);
        Assert.Contains(culprit, line);
        // Byte for byte, and nothing half-built left beside them.
        Assert.Equal(before, _workspace.Snapshot());
    }

    private (string[] Args, string Culprit) Arrange(string input)
    {
        switch (input)
        {
            case "missing content folder":
                var nowhere = Path.Combine(_workspace.Root, "nowhere");
                return (_workspace.Args("--content", nowhere), nowhere);
            case "bad version":
                return (_workspace.Args("--version", "1.0/2"), "'1.0/2'");
            case "bad play mode":
                return (_workspace.Args("--play-mode", "web"), "'web'");
            case "bad platform folder":
                return (_workspace.Args("--platform-folder", "../PC"), "'../PC'");
            case "unknown argument":
                return (_workspace.Args("--fullscreen"), "'--fullscreen'");
            case "missing value":
                // The option is appended last, so nothing follows it that could be taken as its
                // value.
                return ([.. _workspace.Args(), "--version"], "--version needs a value");
            // The last package, so the build fails with the others already laid out.
            case "unreadable image":
                // A new version number, so the build cannot fail for clashing with the 1.0.0
                // already published. WriteExtra returns the path of the file, which the error line
                // must name.
                return (_workspace.Args("--version", "2.0.0"), _workspace.WriteExtra(LaunchFile("broken.png"), [0x89, 0x50, 0x4E, 0x47, 1, 2, 3]));
            case "broken template":
                return (_workspace.Args("--version", "2.0.0"), _workspace.WriteExtra(LaunchFile("Panel.template.json"), "{ \"name\": "u8.ToArray()));
            case "published version with other content":
                // The first build published 1.0.0 without this file. Building again under the same
                // version now gives other content, and the error must name the published manifest.
                _workspace.WriteExtra(LaunchFile("news.txt"), "changed"u8.ToArray());
                return (_workspace.Args(), CdnLaunch("Launch_1.0.0.json"));
            default:
                // The argument list is spelled out to leave out the hot-update folder, which holds
                // the launcher image; Args would always include it.
                return (["--content", BuilderWorkspace.SampleContent, "--content", _workspace.Extra, "--app", _workspace.App, "--cdn", _workspace.Cdn, "--version", "2.0.0"],
                    "Launch.dll");
        }
    }

    [Fact]
    public void A_published_version_stays_as_it_was_unless_forced_and_a_new_one_is_added_beside_it()
    {
        Assert.Equal(0, BuilderWorkspace.Run(_workspace.Args()).ExitCode);
        var first = File.ReadAllText(CdnLaunch("Launch_1.0.0.json"));

        // The same content again is the same version: nothing to refuse.
        Assert.Equal(0, BuilderWorkspace.Run(_workspace.Args()).ExitCode);
        // From here on the content differs from the published 1.0.0, so the next build needs a new
        // version number.
        _workspace.WriteExtra(LaunchFile("news.txt"), "changed"u8.ToArray());
        var (exitCode, _, errors) = BuilderWorkspace.Run(_workspace.Args("--version", "1.0.1"));

        Assert.True(exitCode == 0, errors);
        Assert.Equal(first, File.ReadAllText(CdnLaunch("Launch_1.0.0.json")));
        Assert.Equal("1.0.1", File.ReadAllText(CdnLaunch("Launch.version")));
        Assert.Contains("Assets/Launch/news.txt", File.ReadAllText(CdnLaunch("Launch_1.0.1.json")));
        var appLaunch = Path.Combine(_workspace.App, "pkgs", "Launch");
        Assert.Equal("1.0.1", File.ReadAllText(Path.Combine(appLaunch, "Launch.version")));
        // The app folder carries only the current version's manifest, while the CDN folder still
        // has the one for 1.0.0 beside the new one.
        Assert.False(File.Exists(Path.Combine(appLaunch, "Launch_1.0.0.json")));

        // No version is given, so this builds 1.0.0 again with the changed content; the force
        // option lets it replace the published manifest, which now lists news.txt.
        Assert.Equal(0, BuilderWorkspace.Run(_workspace.Args("--force")).ExitCode);
        Assert.Contains("Assets/Launch/news.txt", File.ReadAllText(CdnLaunch("Launch_1.0.0.json")));
    }

    [Fact]
    public void The_play_mode_and_the_app_files_of_every_content_folder_reach_the_app_folder()
    {
        // Only the extra folder has this file, so finding it in the app folder shows that content
        // folders after the first are copied too.
        _workspace.WriteExtra("app/config/extra.json", "{}"u8.ToArray());

        Assert.Equal(0, BuilderWorkspace.Run(_workspace.Args("--play-mode", "Host")).ExitCode);

        Assert.True(File.Exists(Path.Combine(_workspace.App, "config", "build_version_config.json")));
        Assert.True(File.Exists(Path.Combine(_workspace.App, "config", "extra.json")));
        var settings = File.ReadAllText(Path.Combine(_workspace.App, "Resources", "AssetPackageConfigs.json"));
        // The settings store the play mode as the enum's number, not its name, and the match
        // includes the single space after the colon.
        Assert.Contains($"\"WindowsPlayMode\": {(int)PlayMode.Host}", settings);
    }

    [Fact]
    public void Help_prints_every_option_and_exits_0()
    {
        // Help must work although the other arguments do not make a complete build.
        var (exitCode, output, errors) = BuilderWorkspace.Run("--app", "x", "--help");

        Assert.Equal((0, ""), (exitCode, errors));
        foreach (var option in new[] { "--content", "--app", "--cdn", "--version", "--play-mode", "--platform-folder", "--force", "--help" })
            Assert.Contains(option, output);
    }

    [Fact]
    public void As_a_program_a_failure_is_one_line_and_exit_code_1_and_help_exit_code_0()
    {
        var image = _workspace.WriteExtra(LaunchFile("broken.png"), [1, 2, 3]);

        var (exitCode, output, errors) = BuilderWorkspace.RunProgram(_workspace.Args());

        Assert.True(exitCode == 1, output + errors);
        // The whole error output is compared, so a stack trace or a second line would fail the
        // test.
        Assert.Equal($"PackageBuilder: {image}: not a PNG image the engine can read.", errors.TrimEnd());
        Assert.Equal(0, BuilderWorkspace.RunProgram("--help").ExitCode);
    }
}
