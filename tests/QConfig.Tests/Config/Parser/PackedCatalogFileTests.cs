/*
 * Runs packed catalogs and child names through the default loader against files in a real resource
 * folder, rather than the in-memory harness files used elsewhere. The constructor and some tests
 * call Start, which builds a fresh ConfigHarness with or without worker threads; parsers must be
 * registered after that, because the previous manager is disposed. Launch then parses one catalog
 * and waits for its request. The later tests check that names leading out of the table folder are
 * handled as missing files.
 */
using Engine;
using QConfig.Parser;
using QConfig.Tests.Harness;
using static QConfig.Tests.Parser.PackedCatalogParserTests;

namespace QConfig.Tests.Parser;

/// <summary>Packed catalog files and child names through the default loader, over a real resource folder.</summary>
[Collection(StaticsCollection.Name)]
public sealed class PackedCatalogFileTests : IDisposable
{
    private const string CatalogFile = ParserHarness.Root + "/Packs/Items.txt";

    private readonly ResourceFolder folder = new();
    /// <summary>
    /// Not readonly, because Start replaces it; read it again after calling Start.
    /// </summary>
    private ConfigHarness harness = new();

    public PackedCatalogFileTests() => Start(0);

    public void Dispose()
    {
        harness.Dispose();
        folder.Dispose();
    }

    private void Start(int threads)
    {
        // The old harness goes first, so two managers are not alive together. Binder is reset
        // before Initialize so that the new manager does not begin with state left by an earlier
        // run.
        harness.Dispose();
        harness = new ConfigHarness();
        Binder.Reset();
        harness.Manager.Initialize(ParserHarness.Root, threads > 0, threads);
    }

    private static void AddBytes(string path, byte[] data)
    {
        // Writes raw bytes beneath the resource root, so invalid UTF-8 reaches the loader exactly
        // as given.
        var file = Path.Combine(BuiltInResources.RootPath, path);
        Directory.CreateDirectory(Path.GetDirectoryName(file)!);
        File.WriteAllBytes(file, data);
    }

    private ConfigRequest Launch(IParser parser) => harness.Finished(parser.Parse(ParsePhase.Launch)!);

    [Theory]
    [InlineData(0)]
    [InlineData(3)]
    public void A_packed_file_is_loaded_as_bytes_and_its_texts_keep_a_byte_order_mark_and_invalid_bytes(int threads)
    {
        Start(threads);
        var children = Enumerable.Range(0, 20).Select(i => $"c{i}").ToArray();
        var data = PackedCatalogWriter.Of([("Items.txt", string.Join("\r\n", children)), .. children.Select(name => (name, "\uFEFF" + name))]);
        // The last byte of the file is the 9 of c19. Replacing it with 0xFF, which is not valid
        // UTF-8, must turn only that character into U+FFFD, giving c1 plus the replacement
        // character.
        var invalid = data.Length - 1;
        data[invalid] = 0xFF;
        AddBytes(CatalogFile + ".bytes", data);
        harness.Manager.RegisterType<PackedItems>();

        var request = Launch(harness.Manager.GetParser<PackedItems>()!);

        Assert.True(request.Success);
        var configs = Assert.Single(harness.Manager.GetParser<PackedItems>()!.Posted).Cache.Configs;
        Assert.Equal(children.Select(name => "\uFEFF" + name).SkipLast(1), configs.SkipLast(1));
        Assert.Equal("\uFEFFc1\uFFFD", configs[^1]);
    }

    [Fact]
    public void A_broken_or_missing_packed_file_fails_the_request()
    {
        AddBytes(CatalogFile + ".bytes", new PackedCatalogWriter().Int(-1).ToArray());
        harness.Manager.RegisterType<PackedItems>();
        var items = harness.Manager.GetParser<PackedItems>()!;

        Assert.False(Launch(items).Success);
        Assert.Equal("目录文件包含的文件数错误: -1", harness.ParseFailure("Packs/Items.txt").Message);

        // With the file gone, the same parser now fails while loading rather than parsing, so a
        // different message is logged. Posted stays empty after both failures.
        File.Delete(Path.Combine(BuiltInResources.RootPath, CatalogFile + ".bytes"));
        Assert.False(Launch(items).Success);
        Assert.Contains("加载配置文件失败: " + CatalogFile, harness.Logged.Errors);
        Assert.Empty(items.Posted);
    }

    [Fact]
    public void Child_names_that_would_leave_the_table_folder_load_as_missing_files()
    {
        // The file really exists, so a null result for it comes from the name being turned down
        // and not from an absent file.
        folder.Add("Tables/Secret.txt", "secret");
        folder.Add("Tables/Texts/ok.txt", "ok");
        folder.Add("Tables/Catalogs/Items.txt", "../Secret.txt\n/../../Secret.txt\nSec\0ret.txt\nok.txt");
        harness.Manager.RegisterType<CatalogParserTests.Texts>();
        harness.Manager.RegisterType<CatalogParserTests.ItemCatalog>();
        var catalog = harness.Manager.GetParser<CatalogParserTests.ItemCatalog>()!;

        var request = Launch(catalog);

        Assert.True(request.Success);
        // Each refused name leaves a null in its own position, so ok.txt stays fourth and the
        // request as a whole succeeds.
        Assert.Equal(new[] { null, null, null, "parsed ok" }, Assert.Single(catalog.Posted).Configs);
    }

    [Theory]
    [InlineData("../Secret.txt")]
    [InlineData("../../Resources/Tables/Secret.txt")]
    public void A_reloaded_child_name_that_would_leave_the_folder_is_a_missing_file(string name)
    {
        folder.Add("Tables/Secret.txt", "secret");
        folder.Add("Tables/Packs/c0", "C0");
        harness.Manager.RegisterType<PackedItems>();
        var items = harness.Manager.GetParser<PackedItems>()!;

        // The valid child goes first to show that reloading works, so the null posted second can
        // be put down to the name.
        PackedCatalogParserHelper.ReloadChildFile(items, "c0");
        PackedCatalogParserHelper.ReloadChildFile(items, name);

        Assert.Equal(new[] { "C0", null }, items.Posted.Select(p => p.Cache.Configs[0]));
        Assert.Equal("文件不存在: " + name,
            Assert.Single(harness.Logged.Entries, e => e.Text == "解析子文件失败: " + name).Exception!.Message);
    }

    /// <summary>
    /// A path is refused for a segment that is exactly two dots, with either separator, for being
    /// rooted, or for a NUL character. Dots inside a longer name, as in ..Secret or a..b.txt, are
    /// allowed.
    /// </summary>
    [Theory]
    [InlineData("Tables/../Secret.txt", true)]
    [InlineData(@"Tables\..\Secret.txt", true)]
    [InlineData("..", true)]
    [InlineData("/Tables/Secret.txt", true)]
    [InlineData("Tables/Sec\0ret.txt", true)]
    [InlineData("Tables/..Secret/a..b.txt", false)]
    [InlineData("Tables/Secret.txt", false)]
    public void The_default_loader_takes_a_path_that_could_leave_its_folders_as_a_missing_file(string path, bool refused)
    {
        folder.Add("Tables/Secret.txt", "secret");
        folder.Add("Tables/..Secret/a..b.txt", "kept");
        // The leading slash marks the case that becomes an absolute path to an existing file,
        // which must still be refused.
        var rooted = path.StartsWith('/') ? Path.Combine(BuiltInResources.RootPath, path[1..]) : path;

        foreach (bool async in new[] { false, true })
        {
            var request = new ConfigRequest();
            request.StartLoading();
            harness.Manager.FileLoader.LoadFile(rooted, false, async, request);
            // A refused path still brings the request to Loaded, with null data, so waiting code
            // does not hang.
            harness.StepUntil(() => request.Status == ParseStatus.Loaded);

            Assert.Equal(refused, request.LoadedData == null);
        }

        // One message is expected per pass, synchronous and asynchronous, hence 2.
        Assert.Equal(refused ? 2 : 0, harness.Logged.Count("配置文件路径不合法，按文件不存在处理: " + rooted));
    }
}
