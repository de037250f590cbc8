/*
 * Draws a full-width bar and then the title over it, placed from the renderer's size at each call.
 */
using System.Numerics;
using Engine;

namespace Player;

/// <summary>The product's name on a bar across the middle of the screen.</summary>
internal sealed class TitleBanner : Component, IDrawable
{
    public const string Title = AppEnvironment.ProductName;
    public const float TitleSize = 96f;

    public static readonly Color BarColor = new(40, 110, 200);
    public static readonly Color TitleColor = new(255, 220, 60);

    public int DrawOrder => 0;

    public void Draw(IRenderer renderer)
    {
        var middle = renderer.Height / 2f;
        // At height 1080 the middle is 540: the bar starts at 444 and is 192 tall, and the text
        // starts at 492.
        renderer.DrawRectangle(new Vector2(0, middle - TitleSize), new Vector2(renderer.Width, TitleSize * 2), BarColor);
        renderer.DrawText(Title, new Vector2(renderer.Width / 2f - TitleSize * 1.6f, middle - TitleSize / 2), TitleSize, TitleColor);
    }
}
