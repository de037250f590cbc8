using System.Numerics;

namespace Engine;

/// <summary>Draws one frame at a time; a window or nothing at all.</summary>
public interface IRenderer : IDisposable
{
    bool IsWindow { get; }
    int Width { get; }
    int Height { get; }
    bool HasFocus { get; }
    bool ShouldClose { get; }

    void BeginFrame(Color background);
    void EndFrame();
    void DrawRectangle(Vector2 position, Vector2 size, Color color);
    void DrawText(string text, Vector2 position, float fontSize, Color color);
    void DrawImage(EngineImage image, Vector2 position, Vector2 size, Color tint);
    void Screenshot(string path);
}
