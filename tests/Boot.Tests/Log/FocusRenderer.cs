using System.Numerics;
using Engine;

namespace Boot.Tests.Log;

/// <summary>A renderer that draws nothing and whose window focus a test sets.</summary>
public sealed class FocusRenderer : IRenderer
{
    public volatile bool Focused = true;

    public bool IsWindow => false;
    public int Width => 640;
    public int Height => 480;
    public bool HasFocus => Focused;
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

    public void Screenshot(string path)
    {
    }

    public void Dispose()
    {
    }
}
