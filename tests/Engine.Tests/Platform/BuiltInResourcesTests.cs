/*
 * Checks how BuiltInResources turns an extensionless path into a file below the Resources folder,
 * and which paths it treats as missing. The constructor builds a small tree in a temp folder and
 * points StreamingAssetsPath at it; Dispose resets that static before the folder goes away. Files
 * placed beside Resources serve as targets that must stay out of reach.
 */
using System.Text;

namespace Engine.Tests;

[Collection(StaticsCollection.Name)]
public sealed class BuiltInResourcesTests : IDisposable
{
    private static readonly byte[] s_bom = [0xEF, 0xBB, 0xBF];
    private readonly TempFolder _app = new();

    public BuiltInResourcesTests()
    {
        AppEnvironment.StreamingAssetsPath = _app.Path;
        _app.Write("Resources/Tables/Item.csv", [.. s_bom, .. Encoding.UTF8.GetBytes("Id,名字\n1,剑")]);
        _app.Write("Resources/Tables/v1.2/Data.json", Encoding.UTF8.GetBytes("{}"));
        _app.Write("Resources/Settings", Encoding.UTF8.GetBytes("plain"));
        _app.Write("secret.txt", Encoding.UTF8.GetBytes("outside"));
        // The folder name begins with "Resources", so a bare string-prefix test on the full path
        // would wrongly accept ../Resources2/Other.
        _app.Write("Resources2/Other.txt", Encoding.UTF8.GetBytes("outside"));
    }

    public void Dispose()
    {
        AppEnvironment.Reset();
        _app.Dispose();
    }

    [Fact]
    public async Task Text_is_found_without_extension_and_loses_its_byte_order_mark()
    {
        var sync = BuiltInResources.LoadText("Tables/Item");
        var async = await BuiltInResources.LoadTextAsync("Tables/Item");

        foreach (var asset in new[] { sync, async })
        {
            Assert.NotNull(asset);
            Assert.Equal("Item", asset.Name);
            Assert.Equal("Id,名字\n1,剑", asset.Text);
            // Bytes keep the three marker bytes that Text drops, so the two differ for the same
            // asset.
            Assert.Equal(s_bom, asset.Bytes[..3]);
        }
        Assert.Equal(sync!.Bytes, BuiltInResources.LoadBytes("Tables/Item"));
    }

    [Theory]
    [InlineData("Tables/v1.2/Data", "{}")]
    [InlineData("Settings", "plain")]
    public void Dots_in_folders_and_files_without_extension_are_found(string path, string text) =>
        Assert.Equal(text, BuiltInResources.LoadText(path)?.Text);

    [Theory]
    [InlineData("../secret")]
    [InlineData("Tables/../../secret")]
    [InlineData("../Resources2/Other")]
    [InlineData("/etc/hostname")]
    [InlineData("Tables/Item\0")]
    [InlineData("Tables/*")]
    [InlineData("Tables/Item.csv")]
    [InlineData("Tables")]
    [InlineData("")]
    [InlineData("Missing/Item")]
    public async Task A_path_that_leaves_the_folder_or_names_no_file_is_missing(string path)
    {
        Assert.Null(BuiltInResources.LoadText(path));
        Assert.Null(BuiltInResources.LoadBytes(path));
        Assert.Null(await BuiltInResources.LoadTextAsync(path));
    }
}
