/*
 * Checks the console in real pixels: the same scene is captured hidden and then shown, and `Count`
 * compares how many pixels have the warning colour.
 */
namespace Engine.Tests;

[Collection(StaticsCollection.Name)]
public sealed class LogConsoleScreenshotTests
{
    [WindowFact]
    public void The_shown_console_draws_its_lines_in_the_window()
    {
        using var folder = new TempFolder();
        var hiddenShot = Path.Combine(folder.Path, "hidden.png");
        var shownShot = Path.Combine(folder.Path, "shown.png");
        using var engine = new HeadlessEngine(renderer: RendererFactory.Create(headless: false, out _), quiet: true);
        Assert.True(engine.Loop.Renderer.IsWindow);
        var console = new SceneObject("Console").AddComponent<LogConsole>();
        for (var i = 0; i < 5; i++)
            console.ReceiveLog($"警告 warning line {i}", "", LogType.Warning);

        engine.Step(2);
        engine.Loop.Renderer.Screenshot(hiddenShot);
        console.Show();
        engine.Step(2);
        engine.Loop.Renderer.Screenshot(shownShot);

        var hidden = ImageDecoder.Decode(File.ReadAllBytes(hiddenShot))!;
        var shown = ImageDecoder.Decode(File.ReadAllBytes(shownShot))!;
        // The panel is expected to cover the top half of the window.
        var panelBottom = shown.Height / 2;
        // Baseline: with no such pixels while hidden, those found later come from the console.
        Assert.Equal(0, Count(hidden, LogConsole.WarningColor, panelBottom));
        // Five lines of glyphs in the warning colour, all inside the panel.
        Assert.True(Count(shown, LogConsole.WarningColor, panelBottom) > 500);
        // All rows minus the upper half leaves the rows below the panel, where no text may spill.
        Assert.Equal(0, Count(shown, LogConsole.WarningColor, shown.Height) - Count(shown, LogConsole.WarningColor, panelBottom));
    }

    private static int Count(EngineImage image, Color color, int bottom)
    {
        var count = 0;
        for (var y = 0; y < bottom; y++)
        {
            for (var x = 0; x < image.Width; x++)
            {
                // Four bytes per pixel, row by row: in an image 640 wide, x 2, y 1 starts at byte
                // (640 + 2) * 4 = 2568.
                var i = (y * image.Width + x) * 4;
                // Alpha is ignored and the match is exact, so blended glyph edges don't count.
                count += (image.Rgba[i], image.Rgba[i + 1], image.Rgba[i + 2]) == (color.R, color.G, color.B) ? 1 : 0;
            }
        }
        return count;
    }
}
