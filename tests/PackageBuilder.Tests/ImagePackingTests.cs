/*
 * Checks that PNG images of several formats end up in a package as the right RGBA pixels. TestPng
 * encodes known samples, Packed builds a package from that file and decodes the image out of the
 * bundle, and the tests compare the result with the samples they started from. All images are 5 by
 * 3 pixels, a size Packed asserts.
 */
using AssetPackages;

namespace PackageBuilder.Tests;

public sealed class ImagePackingTests : IDisposable
{
    private const string Address = "Assets/UI/face.png";

    private readonly BuilderWorkspace _workspace = new();

    public void Dispose() => _workspace.Dispose();

    /// <summary>The pixels the package holds for an image built from <paramref name="png"/>.</summary>
    private byte[] Packed(byte[] png)
    {
        _workspace.WriteExtra(Path.Combine("packages", "Boot", Address), png);
        var folder = Path.Combine(_workspace.Root, "built");
        var manifest = PackageBuild.Build(new PackageSpec("Boot", BuildPipeline.Scriptable), [_workspace.Extra], "1", folder);
        Assert.True(manifest.TryGetBundle(Address, out var bundle));
        // Disposed on return, so the bundle is closed before a second call in the same test builds
        // into the same folder.
        using var archive = BundleArchive.LoadFromFile(Path.Combine(folder, bundle.FileName));
        var image = ImageCodec.Decode(archive.ReadEntry(Address), "face");
        Assert.Equal((5, 3), (image.Width, image.Height));
        return image.Rgba;
    }

    /// <summary>
    /// The cast keeps the low eight bits, so values wrap: index 1 gives 17, index 4 gives 69, and
    /// index 15 gives 258, stored as 2.
    /// </summary>
    private static byte[] Pixels() => Enumerable.Range(0, 5 * 3 * 4).Select(i => (byte)(i * 17 + i / 4)).ToArray();

    [Theory]
    [InlineData(false, 0)]
    [InlineData(false, 4)]
    [InlineData(true, 1)]
    [InlineData(true, 3)]
    public void Eight_bit_images_plain_or_interlaced_keep_their_pixels(bool interlaced, byte filter) =>
        Assert.Equal(Pixels(), Packed(TestPng.Encode(5, 3, colorType: 6, Pixels(), filter, interlaced: interlaced)));

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Sixteen_bit_images_keep_the_high_byte_of_each_sample(bool interlaced)
    {
        // Every sample becomes two bytes, high byte first, such as 17 then 238. The two always
        // differ, so keeping the low byte would fail the comparison.
        var wide = Pixels().SelectMany(sample => new[] { sample, (byte)(255 - sample) }).ToArray();

        Assert.Equal(Pixels(), Packed(TestPng.Encode(5, 3, colorType: 6, wide, filter: 2, bitDepth: 16, interlaced: interlaced)));
    }

    [Fact]
    public void Grey_and_palette_images_become_rgba()
    {
        var grey = Enumerable.Range(0, 15).Select(i => (byte)(i * 16)).ToArray();
        Assert.Equal(grey.SelectMany(g => new[] { g, g, g, (byte)255 }), Packed(TestPng.Encode(5, 3, colorType: 0, grey, filter: 1)));

        // Indices alternate between the two palette colours. The alpha table has one entry, so
        // colour 0 gets alpha 128 and colour 1 must default to 255.
        var indices = Enumerable.Range(0, 15).Select(i => (byte)(i % 2)).ToArray();
        var palette = Packed(TestPng.Encode(5, 3, colorType: 3, indices, filter: 0, palette: [10, 20, 30, 40, 50, 60], paletteAlpha: [128]));
        Assert.Equal(indices.SelectMany(i => i == 0 ? new byte[] { 10, 20, 30, 128 } : [40, 50, 60, 255]), palette);
    }
}
