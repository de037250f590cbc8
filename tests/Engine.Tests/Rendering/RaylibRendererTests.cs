/*
 * Exercises RaylibRenderer against a real X display and checks its output by decoding screenshots
 * and sampling pixels. The window tests cover drawing, recovery after a refused display and the
 * release of textures whose images were collected; a further test covers the connection retry
 * without a window. Raylib keeps its window and GL state per process, so the class runs in the
 * serial collection and disposes one renderer before opening another.
 */
using System.Numerics;
using System.Runtime.InteropServices;
using Raylib_cs;

namespace Engine.Tests;

[Collection(StaticsCollection.Name)]
public sealed unsafe partial class RaylibRendererTests
{
    private static readonly Color s_background = new(10, 20, 30);
    private static readonly Color s_rectangle = new(200, 40, 40);
    private static readonly Color s_text = new(250, 250, 0);

    [WindowFact]
    public void A_screenshot_shows_rectangles_blended_images_and_cjk_text()
    {
        using var folder = new TempFolder();
        // The "shots" folder does not exist yet, so Screenshot has to create it.
        var inFrame = Path.Combine(folder.Path, "shots", "in-frame.png");
        var afterFrame = Path.Combine(folder.Path, "after-frame.png");
        // One white pixel with alpha 128, stretched to 50 by 50 when drawn, to make blending
        // measurable.
        var halfWhite = new EngineImage(1, 1, [255, 255, 255, 128]);

        using (var renderer = Assert.IsType<RaylibRenderer>(RendererFactory.Create(headless: false, out _)))
        {
            for (var frame = 0; frame < 3; frame++)
            {
                renderer.BeginFrame(s_background);
                renderer.DrawRectangle(new Vector2(100, 100), new Vector2(200, 100), s_rectangle);
                renderer.DrawImage(halfWhite, new Vector2(400, 100), new Vector2(50, 50), Color.White);
                renderer.DrawText("QFrame", new Vector2(100, 500), 48, s_text);
                // New characters rebuild the glyph atlas while the text above is still unflushed.
                renderer.DrawText(frame == 0 ? "文泉驿" : "文泉驿" + (char)('一' + frame), new Vector2(100, 300), 48, s_text);
                // Taken before EndFrame, so the batched draw calls must be flushed for the picture
                // to be complete.
                if (frame == 2)
                    renderer.Screenshot(inFrame);
                renderer.EndFrame();
            }
            renderer.Screenshot(afterFrame);
            Assert.False(renderer.ShouldClose);
        }

        foreach (var path in new[] { inFrame, afterFrame })
        {
            var shot = ImageDecoder.Decode(File.ReadAllBytes(path))!;
            Assert.Equal((RendererFactory.DefaultWidth, RendererFactory.DefaultHeight), (shot.Width, shot.Height));
            // The rectangle covers x 100 to 300 and y 100 to 200, so this point lies in its
            // middle, clear of the edges.
            Assert.Equal(s_rectangle, PixelAt(shot, 200, 150));
            Assert.Equal(s_background, PixelAt(shot, 20, 20));
            // Half-transparent white over the background.
            var blended = PixelAt(shot, 425, 125);
            // Alpha 128 / 255 is about 0.502: red becomes 10 * 0.498 + 255 * 0.502, about 133, and
            // blue about 143. The ranges leave room for rounding.
            Assert.InRange(blended.R, 128, 140);
            Assert.InRange(blended.B, 138, 150);
            // Only glyphs from the CJK font put this many text-coloured pixels there.
            Assert.True(CountIn(shot, s_text, 100, 260, 400, 380) > 500);
            Assert.True(CountIn(shot, s_text, 100, 460, 400, 580) > 300);
        }
    }

    [WindowFact]
    public void A_window_the_display_refuses_is_an_error_and_the_next_one_opens()
    {
        // Puts the process in its first-window state, so the outcome does not depend on tests that
        // ran earlier.
        ForgetGlEntryPoints();
        // raylib reads the process environment, not .NET's copy of it.
        var display = Environment.GetEnvironmentVariable("DISPLAY")!;
        Assert.Equal(0, setenv("DISPLAY", ":no-such-display", 1));
        try
        {
            var error = Assert.Throws<InvalidOperationException>(() => new RaylibRenderer(320, 200, "refused"));
            Assert.Contains("could not be opened", error.Message);
        }
        finally
        {
            // Restored even when the assertion fails, or later window tests would be refused as
            // well.
            Assert.Equal(0, setenv("DISPLAY", display, 1));
        }

        // Opening a window now shows that the refused attempt left no state behind that blocks the
        // next one.
        using var renderer = new RaylibRenderer(320, 200, "opened");
        renderer.BeginFrame(s_background);
        renderer.DrawRectangle(Vector2.Zero, new Vector2(320, 200), s_rectangle);
        renderer.EndFrame();
        using var folder = new TempFolder();
        var shot = Path.Combine(folder.Path, "opened.png");
        renderer.Screenshot(shot);
        Assert.Equal(s_rectangle, PixelAt(ImageDecoder.Decode(File.ReadAllBytes(shot))!, 160, 100));
    }

    [Theory]
    [InlineData(1, true)]
    [InlineData(3, true)]
    [InlineData(4, false)]
    public void A_display_that_drops_a_connection_is_asked_again_before_it_counts_as_missing(int answersOnAttempt, bool opens)
    {
        var attempts = 0;

        Assert.Equal(opens, X11Display.Retried(() => ++attempts == answersOnAttempt));

        // Attempts stop at the first success or after three: an answer on attempt 4 is never
        // reached, so Min(4, 3) gives 3 and the result is false.
        Assert.Equal(Math.Min(answersOnAttempt, 3), attempts);
    }

    [LibraryImport("libc", StringMarshalling = StringMarshalling.Utf8)]
    private static partial int setenv(string name, string value, int overwrite);

    // As in a process that has opened no window yet, whatever ran before: raylib holds no GL entry point for
    // the first thing it sets up.
    private static void ForgetGlEntryPoints()
    {
        // Resolved by the same name and assembly as the bindings, to reach the copy of raylib they
        // use. The export is the address of a variable holding the function pointer, and zeroing
        // it clears the entry point.
        var raylib = NativeLibrary.Load("raylib", typeof(Raylib).Assembly, null);
        *(nint*)NativeLibrary.GetExport(raylib, "glad_glGenTextures") = 0;
    }

    [WindowFact]
    public void A_texture_lives_as_long_as_its_image()
    {
        var kept = new EngineImage(1, 1, [1, 2, 3, 4]);
        using var renderer = Assert.IsType<RaylibRenderer>(RendererFactory.Create(headless: false, out _));
        DrawFrame(renderer, kept, withDroppedImage: true);
        DrawFrame(renderer, kept);
        // The second frame did not draw the dropped image, yet its texture still counts: going
        // undrawn does not release a texture.
        Assert.Equal(2, renderer.LiveTextureCount);

        GC.Collect();
        GC.WaitForPendingFinalizers();
        // Gives the renderer a turn to release the texture, as GL calls need the thread that owns
        // the context and cannot be made from a finalizer.
        DrawFrame(renderer, kept);

        Assert.Equal(1, renderer.LiveTextureCount);
        // Keeps the image reachable past the count; otherwise the runtime may treat it as dead
        // after its last use.
        GC.KeepAlive(kept);
    }

    // Not inlined, so the dropped image is referenced by no local of the caller.
    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.NoInlining)]
    private static void DrawFrame(RaylibRenderer renderer, EngineImage kept, bool withDroppedImage = false)
    {
        renderer.BeginFrame(s_background);
        renderer.DrawImage(kept, Vector2.Zero, Vector2.One, Color.White);
        if (withDroppedImage)
            renderer.DrawImage(new EngineImage(1, 1, [5, 6, 7, 8]), Vector2.One, Vector2.One, Color.White);
        renderer.EndFrame();
    }

    private static Color PixelAt(EngineImage image, int x, int y)
    {
        // Pixels are stored row by row with four bytes each: in an image 100 wide, pixel (3, 2)
        // starts at (2 * 100 + 3) * 4 = 812.
        var i = (y * image.Width + x) * 4;
        return new Color(image.Rgba[i], image.Rgba[i + 1], image.Rgba[i + 2], image.Rgba[i + 3]);
    }

    private static int CountIn(EngineImage image, Color color, int left, int top, int right, int bottom)
    {
        var count = 0;
        // Right and bottom are exclusive, so the region 100, 260, 400, 380 holds 300 * 120 = 36000
        // pixels.
        for (var y = top; y < bottom; y++)
        {
            for (var x = left; x < right; x++)
                count += PixelAt(image, x, y) == color ? 1 : 0;
        }
        return count;
    }
}
