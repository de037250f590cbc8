using Engine;

namespace Player;

/// <summary>
/// Writes the screenshot while the chosen frame is still open, after everything else has drawn,
/// so the file holds exactly that frame.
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
        if (Taken || ++_framesDrawn < Frame)
            return;
        Take(renderer);
    }

    public void Take(IRenderer renderer)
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
