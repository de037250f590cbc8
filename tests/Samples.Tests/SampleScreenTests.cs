using Engine;
using Engine.Tests;

namespace Samples.Tests;

public sealed class SampleScreenTests : IDisposable
{
    private readonly string _folder = Directory.CreateTempSubdirectory("qframe-sample-shot-").FullName;

    public void Dispose() => Directory.Delete(_folder, recursive: true);

    [WindowFact]
    public void In_a_window_the_game_screen_shows_the_title_the_progress_and_both_panels_filled()
    {
        var shot = Path.Combine(_folder, "game.png");
        using var run = SampleRun.Start(["--frames", "1000000", "--screenshot", shot], display: true);

        // The login may come while the splash still fades; the picture is taken once it is gone and a push follows.
        run.WaitFor(SampleLines.SplashGone);
        run.WaitFor(SampleLines.FirstPlayer);
        run.WaitFor(SampleLines.Pinged);
        run.WaitFor(SampleLines.AnyPush, run.Count(SampleLines.AnyPush) + 1);
        Assert.Equal(0, run.Stop());

        Assert.Contains("in a window", run.Output);
        var image = ImageDecoder.Decode(File.ReadAllBytes(shot))!;
        var pixels = image.Width * image.Height;
        // The two panels' dark boxes, the full green progress bar, the yellow headings and white lines of text.
        var panels = Count(image, (r, g, b) => r == 30 && g == 33 && b == 40);
        var bar = Count(image, (r, g, b) => r == 76 && g == 175 && b == 80);
        var headings = Count(image, (r, g, b) => r > 200 && g > 170 && b < 140 && b > 60);
        var text = Count(image, (r, g, b) => r > 200 && g > 200 && b > 200);
        Assert.True(panels > pixels / 3 && bar > 1000 * 20 && headings > 100 && text > 3000,
            $"panels {panels}, bar {bar}, headings {headings}, text {text} of {pixels} pixels");
    }

    private static int Count(EngineImage image, Func<byte, byte, byte, bool> matches)
    {
        var count = 0;
        for (var i = 0; i < image.Rgba.Length; i += 4)
            count += matches(image.Rgba[i], image.Rgba[i + 1], image.Rgba[i + 2]) ? 1 : 0;
        return count;
    }
}
