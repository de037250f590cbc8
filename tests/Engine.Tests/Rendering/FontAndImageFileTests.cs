/*
 * Checks that FontFile returns bytes usable as a single TrueType font, whether the source is a
 * collection or a plain font, and that ImageDecoder answers null for undecodable data.
 */
namespace Engine.Tests;

public sealed class FontAndImageFileTests
{
    private const string Collection = "/usr/share/fonts/truetype/wqy/wqy-microhei.ttc";

    [Fact]
    public void A_font_collection_is_read_as_its_first_font()
    {
        Assert.True(File.Exists(Collection), "fonts-wqy-microhei is installed by scripts/install-packages.sh");

        var font = FontFile.ReadSingleFont(Collection);

        // These four bytes are the TrueType version tag; a collection starts with "ttcf" instead.
        Assert.Equal(new byte[] { 0, 1, 0, 0 }, font[..4]);
        // Table offsets in a collection count from the start of the file, so keeping the full
        // length keeps them valid.
        Assert.Equal(new FileInfo(Collection).Length, font.Length);
    }

    [Fact]
    public void A_single_font_file_is_read_unchanged()
    {
        using var folder = new TempFolder();
        byte[] ttf = [0, 1, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0, 9, 9, 9, 9];
        var path = folder.Write("plain.ttf", ttf);

        Assert.Equal(ttf, FontFile.ReadSingleFont(path));
    }

    [Fact]
    public void Bytes_that_are_no_image_decode_to_null() =>
        Assert.Null(ImageDecoder.Decode("not a png"u8.ToArray()));
}
