namespace Player.Tests;

public sealed class PlayerBootTests
{
    private const int SigTerm = 15;

    [Fact]
    public void Headless_the_player_boots_the_sample_app_to_the_launcher()
    {
        using var player = PlayerProcess.Start(["--headless", "--frames", "3600", "--app-root", PlayerApp.Folder], display: null);

        player.WaitForOutput("[Launch.Launcher] Launch started");
        player.Signal(SigTerm);

        Assert.Equal(0, player.WaitForExit());
        var output = player.Output;
        Assert.Contains("[Boot.BootMain] Init, LogManager init finish, using:", output);
        Assert.True(output.IndexOf("[Boot.BootMain] Init, hotUpdate init finish, using:", StringComparison.Ordinal)
                    < output.IndexOf("[Launch.Launcher] Launch started", StringComparison.Ordinal));
        Assert.DoesNotContain("Unobserved task failure", output + player.Errors);
    }
}
