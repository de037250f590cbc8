/*
 * Starts the built player headless as a child process and judges its boot by console output and
 * exit code. One test boots the sample app folder until the launcher reports its start; the theory
 * damages one piece of a copied folder and expects exit code 1 and one error line naming the file.
 * Both wait for the line that settles the boot before sending SIGTERM, so the signal cannot cut
 * the boot short.
 */
namespace Player.Tests;

public sealed class PlayerBootTests
{
    [Fact]
    public void Headless_the_player_boots_the_sample_app_to_the_launcher()
    {
        using var player = PlayerProcess.Start(["--headless", "--frames", "3600", "--app-root", PlayerApp.Folder], display: null);

        player.WaitForOutput("[Launch.Launcher] Launch started");
        player.Signal(ChildProcess.SigTerm);

        Assert.Equal(0, player.WaitForExit());
        var output = player.Output;
        Assert.Contains("[Boot.BootMain] Init, LogManager init finish, using:", output);
        Assert.True(output.IndexOf("[Boot.BootMain] Init, hotUpdate init finish, using:", StringComparison.Ordinal)
                    < output.IndexOf("[Launch.Launcher] Launch started", StringComparison.Ordinal));
        Assert.DoesNotContain("Unobserved task failure", output + player.Errors);
        // The crash SDK starts switched off without a word of its own.
        Assert.DoesNotContain("Debug:", output + player.Errors);
    }

    /// <summary>
    /// The first string selects the damage in the switch below; the second is both the path to
    /// damage and the text the error line must contain.
    /// </summary>
    public static TheoryData<string, string> BrokenApps() => new()
    {
        { "no settings asset", "Resources/AssetPackageConfigs.json" },
        { "garbage settings asset", "Resources/AssetPackageConfigs.json" },
        { "truncated build version", "config/build_version_config.json" },
        { "no package", "pkgs/DefaultPackage/DefaultPackage.version" },
        { "garbage manifest", "pkgs/Launch/Launch_1.0.0.json" },
    };

    [Theory]
    [MemberData(nameof(BrokenApps))]
    public void On_a_broken_app_folder_one_line_names_the_step_and_the_file_and_the_exit_code_is_1(string broken, string file)
    {
        using var app = new TempFolder();
        // The damage goes into a copy because other tests boot from the same PlayerApp.Folder.
        app.CopyFrom(PlayerApp.Folder);
        var path = Path.Combine(app.Path, file);
        switch (broken)
        {
            case "no settings asset":
                File.Delete(path);
                break;
            case "truncated build version":
                // Keeping only the first 20 characters leaves JSON that breaks off midway; a
                // shorter file would make the range throw here.
                File.WriteAllText(path, File.ReadAllText(path)[..20]);
                break;
            case "no package":
                // The case names the version file, but its whole folder pkgs/DefaultPackage goes.
                Directory.Delete(Path.GetDirectoryName(path)!, recursive: true);
                break;
            default:
                File.WriteAllText(path, "garbage{{");
                break;
        }
        using var player = PlayerProcess.Start(["--headless", "--frames", "3600", "--app-root", app.Path], display: null);

        player.WaitForOutput("Boot ended early");
        player.Signal(ChildProcess.SigTerm);

        // A signalled quit gives 0 after a good boot, so 1 here shows that the shutdown keeps the
        // boot's failure.
        Assert.Equal(1, player.WaitForExit());
        var end = Assert.Single(player.Output.Split('\n'), line => line.Contains("Boot ended early", StringComparison.Ordinal));
        Assert.StartsWith("[Error] [Boot.BootMain] Boot ended early at step \"", end);
        Assert.Contains(file, end);
        Assert.DoesNotContain("Unobserved task failure", player.Output + player.Errors);
    }
}
