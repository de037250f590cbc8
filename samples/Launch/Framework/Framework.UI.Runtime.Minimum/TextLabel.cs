/*
 * Draws one string at a set position, size and colour through the renderer; an empty text, the
 * default, skips the draw call altogether.
 */
using System.Numerics;
using Engine;

namespace Framework.UI.Runtime.Minimum;

/// <summary>One line of text on screen.</summary>
public sealed class TextLabel : Component, IDrawable
{
    public string Text { get; set; } = "";

    public Vector2 Position { get; set; }

    public float FontSize { get; set; } = 24f;

    public Color Color { get; set; } = Color.White;

    public int DrawOrder { get; set; }

    public void Draw(IRenderer renderer)
    {
        if (Text.Length > 0)
            renderer.DrawText(Text, Position, FontSize, Color);
    }
}
