/*
 * Draws the bar in layers, background first, then the fill and the caption, so each later one lies
 * over the earlier.
 */
using System.Numerics;
using Engine;

namespace Framework.UI.Runtime.Minimum;

/// <summary>A horizontal bar filled from the left by <see cref="Value"/> (0 to 1), with a caption on it.</summary>
public sealed class ProgressBar : Component, IDrawable
{
    public float Value { get; set; }

    public string Caption { get; set; } = "";

    public Vector2 Position { get; set; }

    public Vector2 Size { get; set; } = new(400f, 28f);

    public Color Background { get; set; } = new(40, 44, 52, 255);

    public Color Fill { get; set; } = new(76, 175, 80, 255);

    public int DrawOrder { get; set; }

    public void Draw(IRenderer renderer)
    {
        renderer.DrawRectangle(Position, Size, Background);
        // Out-of-range values are clamped: at the default width of 400, 0.25 fills 100 and 1.5
        // fills 400.
        var filled = Math.Clamp(Value, 0f, 1f) * Size.X;
        if (filled > 0)
            renderer.DrawRectangle(Position, new Vector2(filled, Size.Y), Fill);
        // The font size follows the height: 28 gives 20.
        if (Caption.Length > 0)
            renderer.DrawText(Caption, Position + new Vector2(8f, 4f), Size.Y - 8f, Color.White);
    }
}
