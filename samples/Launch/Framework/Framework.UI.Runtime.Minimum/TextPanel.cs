/*
 * Draws the box, then the heading, then the lines from top to bottom, moving one cursor down after
 * each. Lines that would cross the lower edge are left out.
 */
using System.Numerics;
using Engine;

namespace Framework.UI.Runtime.Minimum;

/// <summary>A filled box with a heading and lines of text below it.</summary>
public sealed class TextPanel : Component, IDrawable
{
    private const float kPadding = 12f;

    public string Heading { get; set; } = "";

    public IReadOnlyList<string> Lines { get; set; } = [];

    public Vector2 Position { get; set; }

    public Vector2 Size { get; set; } = new(400f, 300f);

    public float FontSize { get; set; } = 18f;

    public Color Background { get; set; } = new(30, 33, 40, 255);

    public Color HeadingColor { get; set; } = new(255, 214, 102, 255);

    public Color TextColor { get; set; } = Color.White;

    public int DrawOrder { get; set; }

    public void Draw(IRenderer renderer)
    {
        renderer.DrawRectangle(Position, Size, Background);
        var at = Position + new Vector2(kPadding, kPadding);
        renderer.DrawText(Heading, at, FontSize + 4f, HeadingColor);
        // With the defaults the first line starts 12 + 22 + 12 = 46 below the top.
        at.Y += FontSize + 4f + kPadding;
        foreach (var line in Lines)
        {
            // Lines step by 25.2 at font size 18, so a height of 300 shows ten.
            if (at.Y + FontSize > Position.Y + Size.Y)
                break;
            renderer.DrawText(line, at, FontSize, TextColor);
            at.Y += FontSize * 1.4f;
        }
    }
}
