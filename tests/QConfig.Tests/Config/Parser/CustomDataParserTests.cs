/*
 * Checks when a CustomDataParser replaces its stored config, using a deserializer that fails on
 * demand. File contents reach BytesDeserializer as bytes through the harness, while
 * ParseSingleFromMemory hands it the caller's object directly. DataParser exposes the inherited
 * config, so each test can compare the stored object before and after a step.
 */
using System.Text;
using QConfig.Parser;

namespace QConfig.Tests.Parser;

public sealed class CustomDataParserTests : ParserTestsBase
{
    [Config("Data.bin", typeof(CustomDataParser<,,>), ParsePhase.Launch)]
    public class Data : IConfig
    {
        public object? Source;
    }

    public class BytesDeserializer : ICustomDataDeserializer<Data>
    {
        public bool IsBinary => true;

        public Data Deserialize(object data)
        {
            // File bytes are decoded to text first, so a file containing throw is refused just
            // like the in-memory string. Any other object passes through untouched, which lets a
            // test check its identity.
            var source = data is byte[] bytes ? Encoding.UTF8.GetString(bytes) : data;
            return source is "throw" ? throw new InvalidOperationException("refused") : new Data { Source = source };
        }
    }

    public class DataParser : CustomDataParser<Data, byte[], BytesDeserializer>
    {
        public Data Current => config;
    }

    [Fact]
    public void Every_parse_that_reaches_its_PostStep_replaces_the_config()
    {
        harness.AddFile("Data.bin", "main");
        harness.AddFile("Data.binchild", "child");
        var parser = harness.Registered<DataParser>();
        Assert.Null(parser.Current);

        harness.RunPhase(ParsePhase.Launch);
        Assert.Equal("main", parser.Current!.Source);

        // The name is appended straight to the declared path, so child reads Data.binchild.
        harness.Finished(parser.ParseSingle("child"));
        Assert.Equal("child", parser.Current.Source);

        var loaded = harness.Finished(parser.LoadSingleGeneric("child"));
        Assert.Equal("child"u8.ToArray(), loaded.Result);
        Assert.Equal("child", parser.Current.Source);
    }

    [Fact]
    public void A_failed_deserialize_in_a_job_keeps_the_config()
    {
        harness.AddFile("Data.bin", "main");
        harness.AddFile("Data.binbad", "throw");
        var parser = harness.Registered<DataParser>();
        harness.RunPhase(ParsePhase.Launch);

        var bad = harness.Finished(parser.ParseSingle("bad"));

        Assert.False(bad.Success);
        Assert.IsType<InvalidOperationException>(harness.ParseFailure("Data.binbad"));
        Assert.Equal("main", parser.Current.Source);
    }

    [Fact]
    public void Parsing_from_memory_hands_the_object_over_and_stores_the_result()
    {
        var parser = harness.Registered<DataParser>();
        var source = new object();

        var parsed = (Data)parser.ParseSingleFromMemory(source)!;

        Assert.Same(source, parsed.Source);
        Assert.Same(parsed, parser.Current);
        // Here the exception reaches the caller directly, whereas a job records it on the request
        // and in the log.
        Assert.Throws<InvalidOperationException>(() => parser.ParseSingleFromMemory("throw"));
        Assert.Same(parsed, parser.Current);
    }
}
