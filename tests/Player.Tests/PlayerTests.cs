/*
 * Runs the built player as a child process and checks its command line, its choice between window
 * and headless running, its screenshots and its shutdown. Tests that need a live player start it,
 * wait for a log line and signal it; the others let PlayerProcess.Run take it to its own end. Each
 * test has a temporary folder, made in the constructor and deleted in Dispose, which receives any
 * screenshot.
 */
using Engine;
using Engine.Tests;

namespace Player.Tests;

public sealed class PlayerTests : IDisposable
{
    private readonly string _folder = Path.Combine(Path.GetTempPath(), "qframe-player-test-" + Guid.NewGuid().ToString("N"));

    public PlayerTests() => Directory.CreateDirectory(_folder);

    public void Dispose() => Directory.Delete(_folder, recursive: true);

    /// <summary>
    /// The shots folder is not created in advance, so the player has to make it; one test puts a
    /// file in its place to force a failure.
    /// </summary>
    private string Screenshot => Path.Combine(_folder, "shots", "frame30.png");

    [WindowFact]
    public void In_a_window_the_boot_puts_its_splash_on_the_screenshot()
    {
        using var player = PlayerProcess.Start(["--app-root", PlayerApp.Folder, "--screenshot", Screenshot]);

        // The game keeps the splash fully shown for a while after this line; the last frame before the player
        // quits is the screenshot.
        player.WaitForOutput("[Launch.Launcher] Splash shown");
        player.Signal(ChildProcess.SigTerm);

        // The picture is taken at the quit, so the file may be read only after the process has
        // ended.
        Assert.Equal(0, player.WaitForExit());
        Assert.Contains("in a window", player.Output);
        var shot = ImageDecoder.Decode(File.ReadAllBytes(Screenshot))!;
        // The splash picture fills the height: a deep blue sky behind a yellow sun in the middle.
        var sun = Count(shot, (r, g, b) => r > 90 && r > b + 60 && g > b + 40);
        // Blue must exceed 60 and lead red by more than 40: (20, 40, 90) counts as sky, while
        // white does not because its channels are equal.
        var sky = Count(shot, (r, g, b) => b > 60 && b > r + 40);
        var pixels = shot.Width * shot.Height;
        // The sun must cover over 5% and the sky over 25%. Of 1280 x 720 = 921,600 pixels, that is
        // more than 46,080 and 230,400.
        Assert.True(sun > pixels / 20 && sky > pixels / 4, $"sun {sun}, sky {sky} of {pixels} pixels");
    }

    /// <summary>
    /// The cases are no DISPLAY at all, a display that does not answer, and a kept display
    /// overruled by --headless. A null reason means the running line must not mention a display.
    /// </summary>
    [Theory]
    [InlineData(null, new[] { "--frames", "30" }, "no display answered (DISPLAY is not set)")]
    [InlineData(":4711", new[] { "--frames", "30" }, "no display answered (the display :4711 did not answer)")]
    [InlineData(PlayerProcess.InheritDisplay, new[] { "--headless", "--frames", "30" }, null)]
    public void Without_a_usable_display_or_with_headless_it_runs_and_exits_cleanly(string? display, string[] args, string? why)
    {
        var (exitCode, output, errors) = PlayerProcess.Run([.. args, "--app-root", PlayerApp.Folder, "--screenshot", Screenshot], display);

        // Assert.True carries the child's output into the failure message, which a plain
        // comparison of exit codes would not.
        Assert.True(exitCode == 0, $"exit {exitCode}\n{output}\n{errors}");
        var running = Assert.Single(output.Split('\n'), line => line.StartsWith("QFramePlayer: running headless over ", StringComparison.Ordinal));
        if (why == null)
            Assert.DoesNotContain("display", running);
        else
            Assert.EndsWith(": " + why, running.TrimEnd());
        Assert.Contains("QFramePlayer: stopping", output);
        // A screenshot request without a window is passed over: the exit code stays 0 and no file
        // appears.
        Assert.False(File.Exists(Screenshot));
    }

    [WindowFact]
    public void A_screenshot_that_cannot_be_written_is_an_error()
    {
        // A plain file named shots makes it impossible to create the folder of that name.
        File.WriteAllText(Path.Combine(_folder, "shots"), "a file where the folder belongs");

        var (exitCode, output, errors) = PlayerProcess.Run(["--app-root", PlayerApp.Folder, "--frames", "5", "--screenshot", Screenshot]);

        Assert.True(exitCode == 1, $"exit {exitCode}\n{output}\n{errors}");
        Assert.Contains("[Error] QFramePlayer: no screenshot: ", output);
        Assert.Contains(Path.Combine(_folder, "shots"), output);
    }

    [Theory]
    [InlineData(ChildProcess.SigTerm)]
    [InlineData(ChildProcess.SigInt)]
    public void A_termination_signal_quits_through_the_normal_shutdown(int signal)
    {
        using var player = PlayerProcess.Start(["--app-root", PlayerApp.Folder], display: null);
        // Signalling before this line could hit the process while it is still starting, before a
        // normal shutdown is possible.
        player.WaitForOutput("QFramePlayer: running");

        player.Signal(signal);

        Assert.Equal(0, player.WaitForExit());
        Assert.Contains("QFramePlayer: stopping", player.Output);
    }

    /// <summary>
    /// The cases cover a number out of range, a non-number, a missing value, a missing folder and
    /// an unknown option.
    /// </summary>
    [Theory]
    [InlineData("--frames", "0")]
    [InlineData("--frames", "many")]
    [InlineData("--frames")]
    [InlineData("--app-root", "/no/such/folder")]
    [InlineData("--fullscreen")]
    public void Bad_arguments_end_with_usage_and_exit_code_2(params string[] args)
    {
        var (exitCode, _, errors) = PlayerProcess.Run(args, display: null);

        Assert.Equal(2, exitCode);
        Assert.Contains("usage: QFramePlayer", errors);
    }

    [Theory]
    [InlineData("--help")]
    [InlineData("-h")]
    public void Help_prints_the_usage_and_exits_0(string flag)
    {
        // The flag follows a valid option, so help must win wherever it stands; it goes to
        // standard output, while usage after bad arguments goes to the error stream.
        var (exitCode, output, errors) = PlayerProcess.Run(["--frames", "1", flag], display: null);

        Assert.Equal(0, exitCode);
        Assert.StartsWith("usage: QFramePlayer", output);
        Assert.Contains("--screenshot FILE", output);
        Assert.Equal("", errors);
    }

    /// <summary>
    /// Steps through the pixels four bytes at a time, handing red, green and blue to the test and
    /// ignoring alpha.
    /// </summary>
    private static int Count(EngineImage image, Func<byte, byte, byte, bool> matches)
    {
        var count = 0;
        for (var i = 0; i < image.Rgba.Length; i += 4)
            count += matches(image.Rgba[i], image.Rgba[i + 1], image.Rgba[i + 2]) ? 1 : 0;
        return count;
    }
}
