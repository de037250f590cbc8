/*
 * Converts between raw RGBA pixels and the image entry layout, with both directions demanding that
 * the pixel count match the stated size exactly.
 */
using System.Buffers.Binary;
using Engine;

namespace AssetPackages;

/// <summary>Image entries of an archive: width and height (int32, little-endian), then RGBA pixels.</summary>
public static class ImageCodec
{
    public static byte[] Encode(int width, int height, ReadOnlySpan<byte> rgba)
    {
        // Multiplies as long because an int product can wrap: 65536 x 65536 x 4 would become 0 and
        // match an empty buffer. A 2 x 2 image needs 16 bytes.
        if (width <= 0 || height <= 0 || rgba.Length != (long)width * height * 4)
            throw new ArgumentException("Pixel buffer does not match the image size.", nameof(rgba));
        var data = new byte[8 + rgba.Length];
        BinaryPrimitives.WriteInt32LittleEndian(data, width);
        BinaryPrimitives.WriteInt32LittleEndian(data.AsSpan(4), height);
        rgba.CopyTo(data.AsSpan(8));
        return data;
    }

    public static EngineImage Decode(ReadOnlySpan<byte> data, string name)
    {
        if (data.Length < 8)
            throw new InvalidDataException($"Image '{name}' is truncated.");
        var width = BinaryPrimitives.ReadInt32LittleEndian(data);
        var height = BinaryPrimitives.ReadInt32LittleEndian(data[4..]);
        if (width <= 0 || height <= 0 || data.Length - 8 != (long)width * height * 4)
            throw new InvalidDataException($"Image '{name}' has a bad size.");
        // The pixels are copied out, so the image does not depend on the caller's buffer.
        return new EngineImage(width, height, data[8..].ToArray()) { Name = name };
    }
}
