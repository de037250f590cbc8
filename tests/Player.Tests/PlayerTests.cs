using Engine;
using Engine.Tests;

namespace Player.Tests;

public sealed class PlayerTests : IDisposable
{
    private const int SigInt = 2, SigTerm = 15;

    private readonly string _folder = Path.Combine(Path.GetTempPath(), "qframe-player-test-" + Guid.NewGuid().ToString("N"));

    public PlayerTests() => Directory.CreateDirectory(_folder);

    public void Dispose() => Directory.Delete(_folder, recursive: true);

    private string Screenshot => Path.Combine(_folder, "shots", "frame30.png");

    [WindowFact]
    public void In_a_window_thirty_frames_end_in_a_screenshot_of_the_title()
    {
        var (exitCode, output, errors) = PlayerProcess.Run(["--app-root", _folder, "--frames", "30", "--screenshot", Screenshot]);

        Assert.True(exitCode == 0, $"exit {exitCode}\n{output}\n{errors}");
        Assert.Contains("in a window", output);
        var shot = ImageDecoder.Decode(File.ReadAllBytes(Screenshot))!;
        var bar = Count(shot, TitleBanner.BarColor);
        var title = Count(shot, TitleBanner.TitleColor);
        // The bar spans the width at twice the title size; the glyphs fill part of it.
        Assert.InRange(bar, shot.Width * (int)TitleBanner.TitleSize, shot.Width * (int)TitleBanner.TitleSize * 2);
        Assert.True(title > 1000, $"only {title} pixels of the title colour");
    }

    [Theory]
    [InlineData(null, new[] { "--frames", "30" })]
    [InlineData(":4711", new[] { "--frames", "30" })]
    [InlineData(PlayerProcess.InheritDisplay, new[] { "--headless", "--frames", "30" })]
    public void Without_a_usable_display_or_with_headless_it_runs_and_exits_cleanly(string? display, string[] args)
    {
        var (exitCode, output, errors) = PlayerProcess.Run([.. args, "--app-root", _folder, "--screenshot", Screenshot], display);

        Assert.True(exitCode == 0, $"exit {exitCode}\n{output}\n{errors}");
        Assert.Contains("headless", output);
        Assert.Contains("QFramePlayer: stopping", output);
        Assert.False(File.Exists(Screenshot));
    }

    [Theory]
    [InlineData(SigTerm)]
    [InlineData(SigInt)]
    public void A_termination_signal_quits_through_the_normal_shutdown(int signal)
    {
        using var player = PlayerProcess.Start(["--app-root", _folder], display: null);
        player.WaitForOutput("QFramePlayer: running");

        player.Signal(signal);

        Assert.Equal(0, player.WaitForExit());
        Assert.Contains("QFramePlayer: stopping", player.Output);
    }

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

    private static int Count(EngineImage image, Color color)
    {
        var count = 0;
        for (var i = 0; i < image.Rgba.Length; i += 4)
            count += image.Rgba[i] == color.R && image.Rgba[i + 1] == color.G && image.Rgba[i + 2] == color.B ? 1 : 0;
        return count;
    }
}
