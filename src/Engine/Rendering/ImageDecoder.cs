using Raylib_cs;

namespace Engine;

/// <summary>Decodes image files into RGBA pixels; needs no window.</summary>
public static unsafe class ImageDecoder
{
    /// <summary>Decodes PNG (or another format named by <paramref name="extension"/>) data; null when the data is not a readable image.</summary>
    public static EngineImage? Decode(byte[] data, string name = "", string extension = ".png")
    {
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        var image = Raylib.LoadImageFromMemory(extension, data);
        if (image.Data == null)
            return null;
        try
        {
            Raylib.ImageFormat(ref image, PixelFormat.UncompressedR8G8B8A8);
            var rgba = new byte[image.Width * image.Height * 4];
            new ReadOnlySpan<byte>(image.Data, rgba.Length).CopyTo(rgba);
            return new EngineImage(image.Width, image.Height, rgba) { Name = name };
        }
        finally
        {
            Raylib.UnloadImage(image);
        }
    }
}
