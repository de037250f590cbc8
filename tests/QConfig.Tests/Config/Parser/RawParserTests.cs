/*
 * Checks the raw parser base classes through small nested parsers. A test puts text into the
 * harness's in-memory loader, has a parser registered, then runs a phase or calls a single-file
 * method, and reads back the request, the posted results or the paths the loader recorded. Those
 * paths come from an attribute on the parser, from one on the config type, or from an overridden
 * Path.
 */
using QConfig.Parser;

namespace QConfig.Tests.Parser;

public sealed class RawParserTests : ParserTestsBase
{
    [RawCsvConfigAttribute("Raw/Table", ParsePhase.Launch)]
    public class TableParser : RawCsvParser
    {
        public readonly List<(object? Result, ParseStatus Status)> Posted = [];
        private ConfigRequestBase? current;

        protected override object? ProcessCsv(string[]? columnNames, string[][] config) =>
            $"{string.Join("|", columnNames ?? [])}:{config.Length}";

        protected override void ParseFile(ConfigRequestBase request, object? data)
        {
            // Kept before the base call because PostParse receives only the result and takes the
            // status from here, and its first call already comes while the base is parsing.
            current = request;
            base.ParseFile(request, data);
        }

        protected override void PostParse(object? config) => Posted.Add((config, current!.Status));
    }

    public class DerivedTableParser : TableParser
    {
    }

    public class UnattributedParser : RawCsvParser
    {
        protected override object? ProcessCsv(string[]? columnNames, string[][] config) => null;
    }

    public class BytesParser : RawParser
    {
        protected override ParsePhase ParsePhase => ParsePhase.None;
        protected override string Path => "Bin/";
        protected override bool IsBinary => true;

        protected override void ParseFile(ConfigRequestBase request, object? data) => request.EndParsing(data);
    }

    [Config("Typed/", typeof(RawParser<,>))]
    public class Blob : IConfig
    {
        public string Text = "";
    }

    public class MovedParser : RawParser<Blob, string>
    {
        protected override string Path => "Moved/";
        protected override bool IsBinary => false;

        protected override void ParseFile(ConfigRequestBase request, object? data) =>
            request.EndParsing(new Blob { Text = (string)data! });
    }

    [Fact]
    public void Raw_csv_post_parses_twice_per_parse_first_inside_the_parse_step()
    {
        harness.AddFile("Raw/Table", "a,b\n1,2\n3,4");
        var parser = harness.Registered<TableParser>();

        harness.RunPhase(ParsePhase.Launch);

        // The header line gives "a|b" and the two lines below it give the count 2. The differing
        // statuses show that the first call comes before the request is marked Parsed and the
        // second after.
        Assert.Equal([("a|b:2", ParseStatus.Parsing), ("a|b:2", ParseStatus.Parsed)], parser.Posted);
        Assert.Same(parser.Posted[0].Result, parser.Posted[1].Result);
    }

    [Fact]
    public void The_attribute_is_inherited_and_its_path_used_as_given()
    {
        harness.AddFile("Raw/Tablex.csv", "");
        var parser = harness.Registered<DerivedTableParser>();

        // The name is appended with no separator or extension added: "Raw/Table" + "x.csv" loads
        // "Raw/Tablex.csv". The empty file gives no columns and no rows, hence ":0".
        var request = harness.Finished(parser.ParseSingle("x.csv"));

        Assert.True(request.Success);
        Assert.Equal(":0", request.Result);
        Assert.Equal(ParserHarness.Root + "/Raw/Tablex.csv", Assert.Single(harness.Loader.Loads).File);
    }

    [Fact]
    public void A_missing_attribute_fails_the_registration() =>
        Assert.Equal("类型没有添加RawCsvConfigAttribute: " + typeof(UnattributedParser).FullName,
            harness.RegistrationFailure<UnattributedParser>().Message);

    [Fact]
    public void A_none_phase_loads_nothing_and_binary_loads_give_bytes()
    {
        harness.AddFile("Bin/b", "xyz");
        var parser = harness.Registered<BytesParser>();

        harness.RunPhase(ParsePhase.Launch);
        Assert.Empty(harness.Loader.Loads);

        var loaded = harness.Finished(parser.LoadSingle("b"));
        Assert.Equal("xyz"u8.ToArray(), loaded.Result);
    }

    [Fact]
    public void An_overridden_path_serves_every_road_but_the_typed_load()
    {
        var parser = harness.Registered<MovedParser>();

        harness.Finished(parser.Parse((ParsePhase)7)!);
        harness.Finished(parser.ParseSingle("a"));
        harness.Finished(parser.ParseSingleGeneric("b"));
        harness.Finished(parser.LoadSingle("c"));
        harness.Finished(parser.LoadSingleGeneric("d"));

        // No file was added, which does not matter: the loader records a path before looking it
        // up. The cut at root length + 1 also drops the slash after the root. Only
        // LoadSingleGeneric takes "Typed/" from the attribute on Blob.
        Assert.Equal(["Moved/", "Moved/a", "Moved/b", "Moved/c", "Typed/d"],
            harness.Loader.Loads.Select(load => load.File[(ParserHarness.Root.Length + 1)..]));
    }
}
