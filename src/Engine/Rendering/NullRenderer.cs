/*
 * Satisfies the renderer contract with a fixed size and empty drawing calls, so the same frame
 * code runs unchanged when there is no window.
 */
using System.Numerics;

namespace Engine;

/// <summary>Draws nothing; the renderer of headless runs and of tests.</summary>
public sealed class NullRenderer(int width = RendererFactory.DefaultWidth, int height = RendererFactory.DefaultHeight) : IRenderer
{
    public bool IsWindow => false;
    public int Width => width;
    public int Height => height;
    public bool HasFocus => true;
    /// <summary>
    /// A loop that waits only on this never ends here; a run without a window needs another way to
    /// stop.
    /// </summary>
    public bool ShouldClose => false;

    public void BeginFrame(Color background)
    {
    }

    public void EndFrame()
    {
    }

    public void DrawRectangle(Vector2 position, Vector2 size, Color color)
    {
    }

    public void DrawText(string text, Vector2 position, float fontSize, Color color)
    {
    }

    public void DrawImage(EngineImage image, Vector2 position, Vector2 size, Color tint)
    {
    }

    public void Screenshot(string path) => EngineLog.Warning($"No screenshot without a window: {path} was not written.");

    public void Dispose()
    {
    }
}
