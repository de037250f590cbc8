/*
 * Builds PNG files in memory from raw samples, so tests can choose colour type, bit depth, row
 * filter and interlacing. Encode filters the rows, either of the whole image or of each Adam7
 * pass, compresses them as one zlib stream and wraps the result in chunks. Make is a shortcut that
 * fills RGBA samples from a function of x and y.
 */
using System.Buffers.Binary;
using System.IO.Compression;
using System.IO.Hashing;
using System.Text;

namespace PackageBuilder.Tests;

/// <summary>Writes small PNG files with one filter type on every row, plain or Adam7-interlaced.</summary>
public static class TestPng
{
    /// <summary>The passes of Adam7: first column and row, then the steps between columns and rows.</summary>
    private static readonly (int X, int Y, int StepX, int StepY)[] Adam7 =
        [(0, 0, 8, 8), (4, 0, 8, 8), (0, 4, 4, 8), (2, 0, 4, 4), (0, 2, 2, 4), (1, 0, 2, 2), (0, 1, 1, 2)];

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

    /// <summary>A PNG of raw samples (channels per colour type, big-endian at 16 bits) filtered with <paramref name="filter"/>.</summary>
    public static byte[] Encode(int width, int height, byte colorType, byte[] samples, byte filter,
        byte[]? palette = null, byte[]? paletteAlpha = null, byte bitDepth = 8, bool interlaced = false)
    {
        // Bytes per pixel, derived from the sample count: 60 bytes for 5 by 3 pixels give 4, and
        // 120 bytes at 16 bits give 8. The size must not be zero, and a pixel must take whole
        // bytes.
        var bpp = samples.Length / (width * height);
        var raw = new MemoryStream();
        if (!interlaced)
            WriteFiltered(raw, samples, width * bpp, height, bpp, filter);
        foreach (var (startX, startY, stepX, stepY) in interlaced ? Adam7 : [])
        {
            // Rounds up to count the columns the pass touches: at width 5, start 4 and step 8 give
            // (5 - 4 + 7) / 8 = 1.
            var passWidth = (width - startX + stepX - 1) / stepX;
            var passHeight = (height - startY + stepY - 1) / stepY;
            // A small image leaves some passes empty: at height 3 the pass starting at row 4 has
            // (3 - 4 + 7) / 8 = 0 rows. Such a pass must add nothing, not even filter bytes.
            if (passWidth <= 0 || passHeight <= 0)
                continue;
            var pass = new byte[passWidth * passHeight * bpp];
            for (var y = 0; y < passHeight; y++)
            {
                for (var x = 0; x < passWidth; x++)
                    Array.Copy(samples, ((startY + y * stepY) * width + startX + x * stepX) * bpp, pass, (y * passWidth + x) * bpp, bpp);
            }
            // Each pass is filtered as an image of its own, so its first row has no row above it.
            WriteFiltered(raw, pass, passWidth * bpp, passHeight, bpp, filter);
        }
        var compressed = new MemoryStream();
        using (var z = new ZLibStream(compressed, CompressionLevel.Optimal, leaveOpen: true))
            z.Write(raw.ToArray());
        // Bytes 10 and 11, the compression and filter methods, stay 0, the only values PNG
        // defines.
        var header = new byte[13];
        BinaryPrimitives.WriteInt32BigEndian(header, width);
        BinaryPrimitives.WriteInt32BigEndian(header.AsSpan(4), height);
        header[8] = bitDepth;
        header[9] = colorType;
        header[12] = interlaced ? (byte)1 : (byte)0;
        var png = new MemoryStream();
        png.Write([0x89, 0x50, 0x4E, 0x47, 0x0D, 0x0A, 0x1A, 0x0A]);
        Chunk(png, "IHDR", header);
        // PNG wants the palette before its alpha table, and both before the image data.
        if (palette is not null)
            Chunk(png, "PLTE", palette);
        if (paletteAlpha is not null)
            Chunk(png, "tRNS", paletteAlpha);
        Chunk(png, "IDAT", compressed.ToArray());
        Chunk(png, "IEND", []);
        return png.ToArray();
    }

    private static void WriteFiltered(Stream raw, byte[] samples, int stride, int height, int bpp, byte filter)
    {
        for (var y = 0; y < height; y++)
        {
            raw.WriteByte(filter);
            for (var x = 0; x < stride; x++)
            {
                // Reads unfiltered samples; neighbours left of or above the image count as 0, as
                // PNG prescribes.
                int at(int dy, int dx) => y + dy >= 0 && x + dx >= 0 ? samples[(y + dy) * stride + x + dx] : 0;
                int a = at(0, -bpp), b = at(-1, 0), c = at(-1, -bpp);
                // Filters 1 to 3 predict from the left, the upper and the average of both. Any
                // other number uses Paeth, which picks the neighbour nearest to a + b - c, ties
                // going to a, then b. With a = 10, b = 20, c = 12 the distances are 8, 2 and 6, so
                // b is taken.
                var predictor = filter switch
                {
                    0 => 0, 1 => a, 2 => b, 3 => (a + b) / 2,
                    _ => Math.Abs(b - c) <= Math.Abs(a - c) && Math.Abs(b - c) <= Math.Abs(a + b - 2 * c) ? a
                        : Math.Abs(a - c) <= Math.Abs(a + b - 2 * c) ? b : c,
                };
                // The difference wraps modulo 256: sample 5 with predictor 10 is stored as 251,
                // and a decoder adding 10 gets 5 back.
                raw.WriteByte((byte)(samples[y * stride + x] - predictor));
            }
        }
    }

    /// <summary>
    /// The length counts the data alone, while the checksum covers the type and the data.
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
