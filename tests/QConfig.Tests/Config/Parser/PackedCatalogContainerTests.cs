/*
 * Tests the two containers behind packed catalogs, along with the path and name rules they depend
 * on. PackedCatalogData1 reads a binary file: a 4-byte count, then entries made of a 2-byte name
 * length, the name, a 4-byte offset and a 4-byte length, with the contents addressed from the
 * start of the file. PackedCatalogData2 takes a folder listing with loaded texts instead. Both
 * look up the catalog entry by the catalog's file name, split its text into FilesInCatalog and
 * then serve texts by name.
 */
using QConfig.Parser;

namespace QConfig.Tests.Parser;

public sealed class PackedCatalogContainerTests
{
    private const string CatalogFile = "Tables/Packs/Items.txt";

    private static PackedCatalogData1 Read(byte[] data, string catalogFile = CatalogFile) => new(catalogFile, data);

    private static string Failure(byte[] data, string catalogFile = CatalogFile) =>
        Assert.Throws<InvalidDataException>(() => Read(data, catalogFile)).Message;

    /// <summary>
    /// Expected positions follow from the layout. An Items.txt entry takes 2 + 9 + 8 = 19 bytes, so
    /// after the 4-byte count the second entry starts at 23. An entry with an empty name still
    /// takes 10 bytes, so a 23-byte file holds at most (23 - 4) / 10 = 1 entry.
    /// </summary>
    public static TheoryData<string, byte[], string> BrokenTables() => new()
    {
        { "empty file", [], "目录文件太短: 只有0字节，读不出文件数" },
        { "two bytes", [1, 0], "目录文件太短: 只有2字节，读不出文件数" },
        { "count -1", new PackedCatalogWriter().Int(-1).ToArray(), "目录文件包含的文件数错误: -1" },
        { "count 0: no catalog entry", new PackedCatalogWriter().Int(0).ToArray(), "目录文件不存在: Items.txt" },
        {
            "count 5 with one entry",
            new PackedCatalogWriter().Int(5).Entry("Items.txt", 0, 0).ToArray(),
            "目录文件包含的文件数错误: 5，23字节的文件最多容纳1项"
        },
        {
            "count 2 with one entry and a stray byte",
            new PackedCatalogWriter().Int(2).Entry("Items.txt", 0, 0).Bytes(new byte[11]).ToArray()[..32],
            "目录文件的条目1的偏移和长度超出文件末尾: 位置25，需要8字节，文件32字节"
        },
        {
            "count int.MaxValue in 8 bytes",
            new PackedCatalogWriter().Int(int.MaxValue).Int(0).ToArray(),
            "目录文件包含的文件数错误: 2147483647，8字节的文件最多容纳0项"
        },
        {
            "name length past the end",
            new PackedCatalogWriter().Int(1).NameLength(200).Text("Items.txt").Int(0).ToArray(),
            "目录文件的条目0的名称超出文件末尾: 位置6，需要200字节，文件19字节"
        },
        {
            "offset and length cut short",
            new PackedCatalogWriter().Int(1).NameLength(9).Text("Items.txt").Int(0).Int(0).Bytes(0).ToArray()[..22],
            "目录文件的条目0的偏移和长度超出文件末尾: 位置15，需要8字节，文件22字节"
        },
        {
            "duplicate names",
            new PackedCatalogWriter().Int(2).Entry("Items.txt", 0, 0).Entry("Items.txt", 0, 0).ToArray(),
            "目录文件的条目1的名称重复: Items.txt，位置23"
        },
    };

    /// <summary>
    /// Each case must reach its own check. The 32-byte file, for example, has room for (32 - 4) /
    /// 10 = 2 entries, so its count passes; entry 1 then reads a zero name length at 23 and needs 8
    /// bytes from 25, one more than remain.
    /// </summary>
    [Theory]
    [MemberData(nameof(BrokenTables))]
    public void A_broken_table_fails_with_its_entry_and_position(string situation, byte[] data, string message)
    {
        Assert.NotNull(situation);
        Assert.Equal(message, Failure(data));
    }

    [Fact]
    public void A_count_the_file_cannot_hold_is_refused_before_anything_is_sized_by_it()
    {
        var data = new PackedCatalogWriter().Int(int.MaxValue).Int(0).ToArray();
        // A first run absorbs one-time allocations, so that the measurement covers only the
        // repeated failure.
        Failure(data);

        long before = GC.GetAllocatedBytesForCurrentThread();
        Failure(data);

        // The limit leaves room for the exception and its message, but not for a collection sized
        // by int.MaxValue.
        Assert.InRange(GC.GetAllocatedBytesForCurrentThread() - before, 0, 16 * 1024);
    }

    [Fact]
    public void Texts_are_found_by_exact_name_in_any_entry_order_and_may_share_bytes()
    {
        // The count and the four entries take 4 + 15 + 19 + 15 + 15 = 68 bytes, so the catalog
        // text starts at 68 and xyz at 68 + 11 = 79. Three entries point at 79 with lengths 2 or 3
        // and so share those bytes.
        var data = new PackedCatalogWriter()
            .Int(4)
            .Entry("b.txt", 79, 3)
            .Entry("Items.txt", 68, 11)
            .Entry("a.txt", 79, 2)
            .Entry("A.TXT", 79, 3)
            .Text("a.txt\nb.txt").Text("xyz")
            .ToArray();

        var source = Read(data);

        // Order and membership come from the catalog text, not from the entry table: a.txt comes
        // first, and A.TXT is absent because the text does not list it.
        Assert.Equal(["a.txt", "b.txt"], source.FilesInCatalog);
        Assert.Equal("xy", source.GetText("a.txt"));
        Assert.Equal("xyz", source.GetText("b.txt"));
        Assert.False(source.TryGetText("B.txt", out var missing));
        Assert.Equal("", missing);
        Assert.Equal("文件不存在: B.txt", Assert.Throws<FileNotFoundException>(() => source.GetText("B.txt")).Message);
    }

    [Fact]
    public void A_text_the_catalog_names_many_times_costs_allocation_in_proportion_to_the_file()
    {
        const int Names = 2048;
        var data = PackedCatalogWriter.Of(("Items.txt", string.Join("\n", Enumerable.Repeat("big", Names))), ("big", new string('x', 16 * 1024)));
        var source = Read(data);
        Assert.Equal(Names, source.FilesInCatalog.Length);

        long before = GC.GetAllocatedBytesForCurrentThread();
        long characters = 0;
        foreach (var name in source.FilesInCatalog)
            characters += source.GetText(name)!.Length;
        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;

        Assert.Equal(Names * 16L * 1024, characters);
        // The file is about 24 KB, so the limit is near 100 KB. One decoded text already takes
        // about 32 KB, so decoding it again for each of the 2048 names would far exceed that;
        // repeated reads have to share the string.
        Assert.InRange(allocated, 0, 4L * data.Length);
    }

    /// <summary>
    /// The file is 76 bytes long, so 0 plus 100 runs past its end. int.MaxValue - 1 plus 10 would
    /// wrap to a negative number in int arithmetic, so the range check must not rely on that sum.
    /// </summary>
    [Theory]
    [InlineData(-1, 1)]
    [InlineData(0, 100)]
    [InlineData(int.MaxValue - 1, 10)]
    [InlineData(10, -1)]
    public void A_bad_content_range_fails_only_when_that_child_is_read(int offset, int length)
    {
        var data = new PackedCatalogWriter()
            .Int(3)
            .Entry("Items.txt", 58, 16)
            .Entry("bad.txt", offset, length)
            .Entry("good.txt", 74, 2)
            .Text("bad.txt\ngood.txt").Text("ok")
            .ToArray();

        var source = Read(data);

        Assert.Equal(["bad.txt", "good.txt"], source.FilesInCatalog);
        Assert.Equal("ok", source.GetText("good.txt"));
        var failure = Assert.Throws<InvalidDataException>(() => source.TryGetText("bad.txt", out _));
        Assert.Equal($"目录文件中的内容超出文件范围: bad.txt，偏移{offset}，长度{length}，文件{data.Length}字节", failure.Message);
    }

    [Fact]
    public void A_byte_order_mark_and_invalid_bytes_are_kept_in_names_and_texts()
    {
        byte[] odd = [0xEF, 0xBB, 0xBF, (byte)'a', 0xFF];
        var writer = new PackedCatalogWriter().Int(2).Entry("Items.txt", 0, 0);
        // Length is read after the name has been written, when it is 4 + 19 + 2 + 5 = 30. Adding 8
        // for the offset and length gives 38, where the content begins.
        writer.NameLength(odd.Length).Bytes(odd).Int(writer.Length + 8).Int(odd.Length);
        var data = writer.Bytes(odd).ToArray();

        var source = Read(data);

        // The entry is found although the empty catalog text does not list it; lookup uses the
        // entry table.
        Assert.Equal("\uFEFFa\uFFFD", source.GetText("\uFEFFa\uFFFD"));
        Assert.Empty(source.FilesInCatalog);
    }

    [Fact]
    public void A_catalog_path_ending_in_a_slash_names_the_catalog_entry_with_the_empty_name()
    {
        var data = PackedCatalogWriter.Of(("", "x\r\ny"), ("x", "1"), ("y", "2"));

        // Nothing follows the last slash, so the catalog is looked up under the empty name. The
        // same data fails with CatalogFile, which asks for Items.txt.
        var source = Read(data, "Tables/Packs/");

        Assert.Equal(["x", "y"], source.FilesInCatalog);
        Assert.Equal("目录文件不存在: Items.txt", Failure(data));
    }

    [Fact]
    public void Listed_files_are_keyed_relative_to_the_catalog_folder_whatever_their_separators()
    {
        var source = new PackedCatalogData2(CatalogFile, new PackedCatalogFolder("Tables/Packs",
            ["Tables/Packs/Items.txt", @"Tables\Packs\Sub\a.txt", "Tables/Packs/b.txt"],
            ["Sub/a.txt\nb.txt\nc.txt", "A", null]));

        Assert.Equal(["Sub/a.txt", "b.txt", "c.txt"], source.FilesInCatalog);
        Assert.Equal("A", source.GetText("Sub/a.txt"));
        // A listed file whose content is null counts as found but yields null, whereas c.txt is
        // named by the catalog yet absent from the folder, so it throws.
        Assert.True(source.TryGetText("b.txt", out var failedToLoad));
        Assert.Null(failedToLoad);
        Assert.Throws<FileNotFoundException>(() => source.GetText("c.txt"));
    }

    /// <summary>
    /// The last case has no Items.txt, yet the duplicate is reported, so the listing is checked
    /// before the catalog is looked up. The patch case shows that the folder must match from the
    /// start of the path.
    /// </summary>
    public static TheoryData<string, string[], string?[], string> BrokenFolders() => new()
    {
        { CatalogFile, [], [], "目录文件不存在: Items.txt" },
        { CatalogFile, ["Tables/Packs/Items.txt"], [null], "目录文件加载失败: Items.txt" },
        { CatalogFile, ["Tables/Items.txt"], ["a"], "目录中列出的文件不在目录下: Tables/Items.txt，目录是 Tables/Packs/" },
        { CatalogFile, ["patch/Tables/Packs/Items.txt"], ["a"], "目录中列出的文件不在目录下: patch/Tables/Packs/Items.txt，目录是 Tables/Packs/" },
        { CatalogFile, ["Tables/Packs/a", @"Tables\Packs\a"], ["1", "2"], @"目录中列出的文件重名: a，第1个文件 Tables\Packs\a" },
    };

    [Theory]
    [MemberData(nameof(BrokenFolders))]
    public void A_broken_folder_listing_fails_clearly(string catalogFile, string[] files, string?[] contents, string message) =>
        Assert.Equal(message,
            Assert.Throws<InvalidDataException>(() => new PackedCatalogData2(catalogFile, new PackedCatalogFolder(CatalogPath.Folder(catalogFile), files, contents))).Message);

    [Fact]
    public void A_catalog_without_a_folder_keys_its_listing_unchanged()
    {
        var source = new PackedCatalogData2("Items.txt", new PackedCatalogFolder("", ["Items.txt", "a.txt"], ["a.txt", "A"]));

        Assert.Equal("A", source.GetText(Assert.Single(source.FilesInCatalog)));
    }

    /// <summary>
    /// The cases fit one rule: a slash is added unless the path is empty, ends in one, or its last
    /// segment has a dot with characters after it. Item. has nothing after its dot, and the dot in
    /// Tab.les belongs to an earlier segment.
    /// </summary>
    [Theory]
    [InlineData("Tables/Item", "Tables/Item/")]
    [InlineData("Tables/Item.csv", "Tables/Item.csv")]
    [InlineData("Tables/", "Tables/")]
    [InlineData("", "")]
    [InlineData("Tables/Item.", "Tables/Item./")]
    [InlineData("Tables/Item.v2.", "Tables/Item.v2.")]
    [InlineData("Tab.les/Item", "Tab.les/Item/")]
    public void Folder_like_catalog_paths_gain_a_slash(string path, string stored)
    {
        Assert.Equal(stored, new CatalogConfigAttribute(path, ParsePhase.Launch).Path);
        Assert.Equal(stored, new PackedCatalogConfigAttribute(path, ParsePhase.Launch).Path);
    }

    /// <summary>
    /// A lone carriage return also ends a name. Empty lines are dropped, while surrounding spaces
    /// and repeated names are kept.
    /// </summary>
    [Theory]
    [InlineData("one\r\n\r\n two \rthree\n", new[] { "one", " two ", "three" })]
    [InlineData("\r\n\n\r", new string[0])]
    [InlineData("a\na", new[] { "a", "a" })]
    public void Catalog_text_is_split_at_every_line_break_without_trimming(string text, string[] names) =>
        Assert.Equal(names, CatalogPath.SplitNames(text));
}
