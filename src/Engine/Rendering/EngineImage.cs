/*
 * Pairs a pixel buffer with its size and checks once, on construction, that the two agree.
 */
namespace Engine;

/// <summary>Decoded RGBA pixels; renderers upload them on first use.</summary>
public sealed class EngineImage
{
    public EngineImage(int width, int height, byte[] rgba)
    {
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(width);
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(height);
        // Four bytes per pixel with no row padding: a 2 x 3 image needs exactly 24 bytes.
        if (rgba.Length != width * height * 4)
            throw new ArgumentException("Pixel buffer does not match the image size.", nameof(rgba));
        Width = width;
        Height = height;
        // The array is kept, not copied, so later writes by the caller show in the image.
        Rgba = rgba;
    }

    public int Width { get; }
    public int Height { get; }
    public byte[] Rgba { get; }
    public string Name { get; init; } = "";
}
