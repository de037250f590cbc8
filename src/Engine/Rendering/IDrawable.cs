namespace Engine;

/// <summary>A component that draws itself each frame, lower orders first.</summary>
public interface IDrawable
{
    int DrawOrder { get; }
    void Draw(IRenderer renderer);
}
