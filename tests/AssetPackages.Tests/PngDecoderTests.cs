/*
 * Round-trips images through the in-memory test encoder and the decoder, so expected pixels follow
 * from the samples passed in. Filter types are checked on RGBA data, while other colour types must
 * expand to RGBA. Unsupported formats and damaged data must raise their own exception types.
 */
using PackageBuilder;

namespace AssetPackages.Tests;

public class PngDecoderTests
{
    /// <summary>
    /// The cast keeps the low eight bits, giving uneven but repeatable bytes: seed 1 starts 11, 49,
    /// 89, and index 6 wraps from 269 to 13.
    /// </summary>
    private static byte[] Samples(int count, int seed) => Enumerable.Range(0, count).Select(i => (byte)(i * 37 + seed * 11 + i * i)).ToArray();

    [Theory]
    [InlineData(0)]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(3)]
    [InlineData(4)]
    public void Every_filter_type_decodes_to_the_original_pixels(byte filter)
    {
        var samples = Samples(5 * 4 * 4, filter);
        var (width, height, rgba) = PngDecoder.Decode(TestPng.Encode(5, 4, 6, samples, filter));
        Assert.Equal((5, 4), (width, height));
        Assert.Equal(samples, rgba);
    }

    [Fact]
    public void Grey_grey_alpha_rgb_and_palette_images_become_rgba()
    {
        Assert.Equal(new byte[] { 9, 9, 9, 255, 200, 200, 200, 255 }, PngDecoder.Decode(TestPng.Encode(2, 1, 0, [9, 200], 4)).Rgba);
        Assert.Equal(new byte[] { 9, 9, 9, 7 }, PngDecoder.Decode(TestPng.Encode(1, 1, 4, [9, 7], 2)).Rgba);
        Assert.Equal(new byte[] { 1, 2, 3, 255 }, PngDecoder.Decode(TestPng.Encode(1, 1, 2, [1, 2, 3], 3)).Rgba);
        // The alpha table is shorter than the palette: index 1 has no entry and becomes opaque,
        // while index 0 takes 128.
        var palette = PngDecoder.Decode(TestPng.Encode(2, 1, 3, [1, 0], 0, palette: [10, 20, 30, 40, 50, 60], paletteAlpha: [128]));
        Assert.Equal(new byte[] { 40, 50, 60, 255, 10, 20, 30, 128 }, palette.Rgba);
    }

    [Fact]
    public void Unsupported_and_broken_images_are_refused()
    {
        Assert.Throws<NotSupportedException>(() => PngDecoder.Decode(TestPng.Encode(1, 1, 0, [1], 0, interlace: 1)));
        Assert.Throws<NotSupportedException>(() => PngDecoder.Decode(TestPng.Encode(1, 1, 0, [1], 0, bitDepth: 16)));
        Assert.Throws<InvalidDataException>(() => PngDecoder.Decode("GIF89a.."u8.ToArray()));
        Assert.Throws<InvalidDataException>(() => PngDecoder.Decode(TestPng.Encode(2, 1, 3, [5, 0], 0, palette: [1, 2, 3])));
        // Dropping 20 bytes removes the 12-byte end chunk, the image chunk's 4-byte checksum and
        // its last 4 data bytes.
        var truncated = TestPng.Encode(4, 4, 2, Samples(48, 1), 1);
        Assert.Throws<InvalidDataException>(() => PngDecoder.Decode(truncated[..^20]));
    }
}
