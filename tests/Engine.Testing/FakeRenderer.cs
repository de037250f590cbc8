using System.Numerics;

namespace Engine.Testing;

/// <summary>
/// A renderer that draws nothing, records the calls it gets (marked "disposed" once it is), and whose focus and
/// size a test sets.
/// </summary>
public sealed class FakeRenderer : IRenderer
{
    public bool IsWindow => false;
    public int Width { get; set; } = 640;
    public int Height { get; set; } = 360;
    public bool HasFocus { get; set; } = true;
    public bool ShouldClose { get; set; }
    public bool IsDisposed { get; private set; }
    public List<string> Calls { get; } = [];

    public void BeginFrame(Color background) => Record("begin");
    public void EndFrame() => Record("end");
    public void DrawRectangle(Vector2 position, Vector2 size, Color color) => Record($"rect {position.X}");
    public void DrawText(string text, Vector2 position, float fontSize, Color color) => Record($"text {text}");
    public void DrawImage(EngineImage image, Vector2 position, Vector2 size, Color tint) => Record($"image {image.Name}");
    public void Screenshot(string path) => Record($"screenshot {path}");
    public void Dispose() => IsDisposed = true;

    private void Record(string call) => Calls.Add(IsDisposed ? "disposed " + call : call);
}
