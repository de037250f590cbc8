/*
 * Encodes raw samples as a PNG in memory: each row is filtered against its unfiltered neighbours,
 * the rows are compressed as one zlib stream, and the result is wrapped in chunks with lengths and
 * checksums. Make fills RGBA samples from a pixel callback and hands them to Encode. Encode does
 * not check its header arguments, so tests can also produce images that a decoder must refuse.
 */
using System.Buffers.Binary;
using System.IO.Compression;
using System.IO.Hashing;
using System.Text;

namespace AssetPackages.Tests;

/// <summary>Writes small 8-bit PNG files with one filter type on every row.</summary>
public static class TestPng
{
    public static byte[] Make(int width, int height, Func<int, int, (byte R, byte G, byte B, byte A)> pixel)
    {
        var samples = new byte[width * height * 4];
        for (var y = 0; y < height; y++)
        {
            for (var x = 0; x < width; x++)
            {
                var (r, g, b, a) = pixel(x, y);
                new[] { r, g, b, a }.CopyTo(samples, (y * width + x) * 4);
            }
        }
        return Encode(width, height, colorType: 6, samples, filter: 1);
    }

    /// <summary>A PNG of raw samples (channels per colour type) filtered with <paramref name="filter"/>.</summary>
    public static byte[] Encode(int width, int height, byte colorType, byte[] samples, byte filter,
        byte[]? palette = null, byte[]? paletteAlpha = null, byte bitDepth = 8, byte interlace = 0)
    {
        // Bytes per pixel follow from the sample count, not the colour type: 48 samples for 4 by 4
        // give 3. Zero width or height would divide by zero.
        var bpp = samples.Length / (width * height);
        var stride = width * bpp;
        var raw = new MemoryStream();
        for (var y = 0; y < height; y++)
        {
            raw.WriteByte(filter);
            for (var x = 0; x < stride; x++)
            {
                // Neighbours left of or above the image count as zero.
                int at(int dy, int dx) => y + dy >= 0 && x + dx >= 0 ? samples[(y + dy) * stride + x + dx] : 0;
                int a = at(0, -bpp), b = at(-1, 0), c = at(-1, -bpp);
                // Values above 3 all select Paeth: with a=10, b=20, c=12 the distances are 8, 2
                // and 6, so b wins.
                var predictor = filter switch
                {
                    0 => 0, 1 => a, 2 => b, 3 => (a + b) / 2,
                    _ => Math.Abs(b - c) <= Math.Abs(a - c) && Math.Abs(b - c) <= Math.Abs(a + b - 2 * c) ? a
                        : Math.Abs(a - c) <= Math.Abs(a + b - 2 * c) ? b : c,
                };
                // The difference wraps modulo 256: 5 minus 10 is stored as 251.
                raw.WriteByte((byte)(samples[y * stride + x] - predictor));
            }
        }
        var compressed = new MemoryStream();
        // The stream must be closed before the bytes are read, or the end of the data would be
        // missing.
        using (var z = new ZLibStream(compressed, CompressionLevel.Optimal, leaveOpen: true))
            z.Write(raw.ToArray());
        var header = new byte[13];
        BinaryPrimitives.WriteInt32BigEndian(header, width);
        BinaryPrimitives.WriteInt32BigEndian(header.AsSpan(4), height);
        header[8] = bitDepth;
        header[9] = colorType;
        header[12] = interlace;
        var png = new MemoryStream();
        png.Write([0x89, 0x50, 0x4E, 0x47, 0x0D, 0x0A, 0x1A, 0x0A]);
        Chunk(png, "IHDR", header);
        if (palette is not null)
            Chunk(png, "PLTE", palette);
        if (paletteAlpha is not null)
            Chunk(png, "tRNS", paletteAlpha);
        Chunk(png, "IDAT", compressed.ToArray());
        Chunk(png, "IEND", []);
        return png.ToArray();
    }

    /// <summary>
    /// The length counts the data alone, while the checksum also covers the type.
    /// </summary>
    private static void Chunk(Stream png, string type, byte[] data)
    {
        var typed = Encoding.ASCII.GetBytes(type).Concat(data).ToArray();
        var length = new byte[4];
        BinaryPrimitives.WriteInt32BigEndian(length, data.Length);
        png.Write(length);
        png.Write(typed);
        var crc = new byte[4];
        BinaryPrimitives.WriteUInt32BigEndian(crc, Crc32.HashToUInt32(typed));
        png.Write(crc);
    }
}
