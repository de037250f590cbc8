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
        Taken = true;
        renderer.Screenshot(Path);
    }
}
