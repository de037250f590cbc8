/*
 * Holds a colour as four bytes, compared by value and opaque unless an alpha is given.
 */
namespace Engine;

public readonly record struct Color(byte R, byte G, byte B, byte A = 255)
{
    public static Color White => new(255, 255, 255);
    public static Color Black => new(0, 0, 0);
    /// <summary>
    /// The fraction is cut off, so 0.5 gives 127; results outside 0 to 255 are clamped before the
    /// cast.
    /// </summary>
    public Color WithAlpha(float alpha) => this with { A = (byte)Math.Clamp(alpha * 255f, 0f, 255f) };
}
