/*
 * Tests CsvParser from file to stored array: phase runs, reloads, single child files, raw text
 * loads and failures at several steps. Some parsers use the plain CsvParser, others name a
 * deserializer class that receives the header and then each row. ItemParser records what PostParse
 * was given and what Get returned at that moment, which tells storing apart from mere parsing.
 * Files go in through the inherited harness, and failures are read back from it.
 */
using QConfig.Helper;
using QConfig.Parser;

namespace QConfig.Tests.Parser;

public sealed class CsvParserTests : ParserTestsBase
{
    /// <summary>
    /// No phase is given, so only a reload or a single-file call reads this table. The path ends in
    /// a slash, and child names are appended to it: Items/child.csv.
    /// </summary>
    [Config("Items/", typeof(CsvParser<>))]
    public class Item : IConfig
    {
        public int Id { get; set; }
        public string? Name { get; set; }
    }

    [Config("Both.csv", typeof(CsvParser<>), ParsePhase.Launch | ParsePhase.Game)]
    public class Both : IConfig
    {
        public int Id { get; set; }
    }

    public class ItemParser : CsvParser<Item>
    {
        /// <summary>
        /// Stored is what Get returned inside PostParse: null after a single-file parse, the very
        /// same array after a whole-file parse.
        /// </summary>
        public readonly List<(Item[] Records, Item[]? Stored)> Posted = [];
        public bool Throw;

        protected override void PostParse(Item[] configs)
        {
            Posted.Add((configs, Get()));
            if (Throw)
                throw new InvalidOperationException("post failed");
        }
    }

    public class BothParser : CsvParser<Both>
    {
        public bool Throw;

        protected override void PostParse(Both[] configs)
        {
            if (Throw)
                throw new InvalidOperationException("post failed");
        }
    }

    /// <summary>A generated deserializer: maps the columns itself and converts through the public converters.</summary>
    public class GeneratedItems : CsvDeserializer<Item>
    {
        private int id = -1;

        /// <summary>
        /// Must run before Process, which indexes with id. Columns are found by name, so the header
        /// Name,Id gives id 1 and the row x,7 reads 7.
        /// </summary>
        public override void Initialize(string[] columnNames) => id = Array.IndexOf(columnNames, "Id");

        public override void Process(string[] columns)
        {
            // An ordinary exception from a deserializer has to reach the harness as a
            // CsvLineException that carries the line number.
            if (columns[id] == "throw")
                throw new InvalidOperationException("generated code refused");
            result.Add(new Item { Id = (int)CsvHelper.ParsePrimitive(typeof(int), columns[id])! });
        }
    }

    public class GeneratedParser : CsvParser<Item, GeneratedItems>
    {
    }

    /// <summary>
    /// Initialize throws, so the empty-file test fails if a header is ever reported for a file that
    /// has none.
    /// </summary>
    public class SilentItems : CsvDeserializer<Item>
    {
        public override void Initialize(string[] columnNames) => throw new InvalidOperationException("no header expected");

        public override void Process(string[] columns)
        {
        }
    }

    public class SilentParser : CsvParser<Item, SilentItems>
    {
    }

    [Fact]
    public void A_none_declaration_joins_no_phase_but_reload_and_single_files_work()
    {
        harness.AddFile("Items/", "Id,Name\n1,a");
        harness.AddFile("Items/child.csv", "Id,Name\n2,b");
        var parser = harness.Registered<ItemParser>();

        harness.RunPhase(ParsePhase.Launch);
        harness.RunPhase(ParsePhase.Game);
        Assert.Null(parser.Get());
        Assert.Empty(harness.Loader.Loads);

        var child = harness.Finished(parser.ParseSingleGeneric("child.csv"));
        Assert.True(child.Success);
        Assert.Equal(2, Assert.Single(child.Result).Id);
        Assert.Null(parser.Get());
        var (posted, stored) = Assert.Single(parser.Posted);
        Assert.Same(child.Result, posted);
        Assert.Null(stored);

        harness.Manager.Reload<ItemParser>();
        // Reload puts a new parser in place of the old one, so it must be fetched again to see the
        // new table.
        var reloaded = harness.Manager.GetParser<ItemParser>()!;
        Assert.NotSame(parser, reloaded);
        Assert.Equal("a", Assert.Single(reloaded.Get()!).Name);
        // The whole-file post step sees the new table already stored.
        Assert.Same(reloaded.Posted[0].Records, reloaded.Posted[0].Stored);
    }

    [Fact]
    public void Both_phases_parse_and_a_failed_parse_keeps_the_old_table()
    {
        harness.AddFile("Both.csv", "Id\n1\n2");
        var parser = harness.Registered<BothParser>();

        harness.RunPhase(ParsePhase.Launch);
        var first = parser.Get();
        Assert.Equal([1, 2], first!.Select(b => b.Id));

        harness.AddFile("Both.csv", "Id\n3\nx");
        harness.RunPhase(ParsePhase.Game);

        Assert.Same(first, parser.Get());
        var cause = Assert.IsType<CsvLineException>(harness.ParseFailure("Both.csv"));
        Assert.Equal(3, cause.Line);
    }

    [Fact]
    public void A_failing_PostParse_fails_the_request_after_the_store()
    {
        harness.AddFile("Both.csv", "Id\n5");
        var parser = harness.Registered<BothParser>();
        parser.Throw = true;

        var request = harness.Finished(parser.Parse(ParsePhase.Launch)!);

        Assert.False(request.Success);
        // The table is stored before PostParse runs, and its failure does not undo that, so record
        // 5 is there although the request failed.
        Assert.Equal(5, Assert.Single(parser.Get()!).Id);
    }

    [Fact]
    public void A_missing_file_fails_the_load_and_leaves_no_table()
    {
        var parser = harness.Registered<BothParser>();
        // The callback is expected to deliver null, so null cannot also mean that it was not
        // called yet.
        object? delivered = "not called";

        Assert.True(parser.Parse(ParsePhase.Game, result => delivered = result));
        harness.StepUntil(() => delivered is not "not called");

        Assert.Null(delivered);
        Assert.Contains("加载配置文件失败: " + ParserHarness.Root + "/Both.csv", harness.Logged.Errors);
        Assert.Null(parser.Get());
    }

    [Fact]
    public void LoadSingle_hands_over_the_text_unparsed()
    {
        // The unclosed quote would trip a CSV reader, so getting the same text back shows that
        // nothing parsed it.
        const string malformed = "# not a table\n\"a,b\n1,2,3,";
        harness.AddFile("Items/raw.csv", malformed);
        var parser = harness.Registered<ItemParser>();
        string? typed = null;

        var request = harness.Finished(parser.LoadSingle("raw.csv"));
        parser.LoadSingleGeneric("raw.csv", text => typed = text);
        harness.StepUntil(() => typed != null);

        Assert.True(request.Success);
        Assert.Equal(malformed, request.Result);
        Assert.Equal(malformed, typed);
        Assert.Empty(parser.Posted);
    }

    [Fact]
    public void The_streaming_road_uses_the_generated_deserializer()
    {
        harness.AddFile("Items/", "Name,Id\nx,7\ny,8");
        harness.AddFile("Items/bad.csv", "Id\nthrow");
        var parser = harness.Registered<GeneratedParser>();

        harness.Manager.Reload<GeneratedParser>();
        var bad = harness.Finished(harness.Manager.GetParser<GeneratedParser>()!.ParseSingle("bad.csv"));

        Assert.Equal([7, 8], harness.Manager.GetParser<GeneratedParser>()!.Get()!.Select(i => i.Id));
        Assert.False(bad.Success);
        var cause = Assert.IsType<CsvLineException>(harness.ParseFailure("Items/bad.csv"));
        Assert.Equal(2, cause.Line);
        // The reload stored its table in a new parser; the one registered first has parsed
        // nothing.
        Assert.Null(parser.Get());
    }

    [Theory]
    [InlineData("")]
    [InlineData("# comments only")]
    public void An_empty_file_gives_an_empty_table_on_both_roads(string text)
    {
        // The same text goes through the plain parser and the one with a deserializer; both must
        // store an empty array, not leave null.
        harness.AddFile("Items/", text);
        harness.Registered<ItemParser>();
        harness.Registered<SilentParser>();

        harness.Manager.Reload<ItemParser>();
        harness.Manager.Reload<SilentParser>();

        Assert.Empty(harness.Manager.GetParser<ItemParser>()!.Get()!);
        Assert.Empty(harness.Manager.GetParser<SilentParser>()!.Get()!);
    }

    [Fact]
    public void Worker_threads_parse_and_store_the_table()
    {
        // A separate harness with two workers, disposed at the end of the test.
        using var pooled = ParserHarness.Start(threads: 2);
        pooled.AddFile("Both.csv", "Id\n1");
        var parser = pooled.Registered<BothParser>();

        pooled.RunPhase(ParsePhase.Launch);

        Assert.Equal(1, Assert.Single(parser.Get()!).Id);
        // The status shows that the manager has left the Launch phase, so the work done on the
        // pool did not hold it up.
        Assert.Equal(ConfigManagerStatus.BeforeParsingGame, pooled.Manager.Status);
    }
}
