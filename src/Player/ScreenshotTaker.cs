using Engine;

namespace Player;

/// <summary>
/// Writes the screenshot while the chosen frame is still open, after everything else has drawn,
/// so the file holds exactly that frame; a quit before it takes the frame drawn once the quit is asked for.
/// </summary>
internal sealed class ScreenshotTaker : Component, IDrawable
{
    private int _framesDrawn;

    public string Path { get; set; } = "";
    public int Frame { get; set; }
    public bool Taken { get; private set; }

    /// <summary>Why the screenshot could not be written; none when it was, or has not been taken.</summary>
    public string? Failure { get; private set; }

    public int DrawOrder => int.MaxValue;

    public static ScreenshotTaker Create(string path, int frame)
    {
        var holder = new SceneObject("Screenshot");
        SceneObject.KeepAcrossLoads(holder);
        var taker = holder.AddComponent<ScreenshotTaker>();
        taker.Path = path;
        taker.Frame = frame;
        return taker;
    }

    public void Draw(IRenderer renderer)
    {
        if (Taken || (++_framesDrawn < Frame && EngineLoop.Current is not { IsQuitRequested: true }))
            return;
        Take(renderer);
    }

    /// <summary>
    /// After a quit before the chosen frame (window closed, signal): the screen is read inside one more frame, as the
    /// screen after the last frame has been shown may already be cleared.
    /// </summary>
    public void TakeAtQuit(EngineLoop loop)
    {
        if (!Taken)
            loop.Step();
        if (!Taken)
            Take(loop.Renderer);
    }

    private void Take(IRenderer renderer)
    {
        Taken = true;
        try
        {
            renderer.Screenshot(Path);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            Failure = ex.Message;
            EngineLog.Error($"QFramePlayer: no screenshot: {ex.Message}");
        }
    }
}
