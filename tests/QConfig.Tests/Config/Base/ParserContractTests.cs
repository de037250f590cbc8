/*
 * Checks what a parser and its ConfigAttribute give to callers. One part covers the attribute: how
 * its path is stored, its default phases and its lookup through a base record type. The other
 * covers Parse, whose result depends on the phase and on whether a callback is passed.
 */
using QConfig.Tests.Harness;

namespace QConfig.Tests;

[Collection(StaticsCollection.Name)]
public sealed class ParserContractTests
{
    /// <summary>
    /// A slash is added to a non-empty path whose last segment has no extension and which does not
    /// already end in one. The dot in v1.2/Item belongs to an earlier segment, so that path still
    /// counts as a folder.
    /// </summary>
    [Theory]
    [InlineData("Tables/Item", "Tables/Item/")]
    [InlineData("Items", "Items/")]
    [InlineData("Tables/Item.csv", "Tables/Item.csv")]
    [InlineData("Tables/", "Tables/")]
    [InlineData("", "")]
    [InlineData("v1.2/Item", "v1.2/Item/")]
    public void A_path_without_extension_names_a_folder(string path, string stored) =>
        Assert.Equal(stored, new ConfigAttribute(path, typeof(RecordParser)).Path);

    [Fact]
    public void The_attribute_defaults_to_no_phase_and_is_found_on_a_base_type()
    {
        using var harness = new ConfigHarness();
        harness.Manager.Initialize("Root", false);
        var parser = new DerivedRecordParser();

        parser.Initialize(harness.Manager);

        Assert.Same(harness.Manager, parser.ConfigManager);
        Assert.Equal("Base.csv", parser.Attribute.Path);
        Assert.Equal(ParsePhase.Launch | ParsePhase.Game, parser.Attribute.LoadPhases);
        Assert.Equal(ParsePhase.None, new ConfigAttribute("x", typeof(RecordParser)).LoadPhases);
    }

    [Fact]
    public void Parse_without_a_callback_returns_the_request_to_wait_on()
    {
        using var harness = new ConfigHarness();
        harness.Manager.Initialize("Root", false);
        harness.Loader.Add("Root/Record.csv", "rows");
        var parser = new RecordParser();
        parser.Initialize(harness.Manager);

        // A phase the parser does not join gives null, or false when a callback is passed; neither
        // is an error.
        Assert.Null(parser.Parse(ParsePhase.Game));
        Assert.False(parser.Parse(ParsePhase.Game, _ => { }));
        var request = parser.Parse(ParsePhase.Launch, loadAsync: false)!;
        harness.Manager.Wait(request);

        Assert.True(request.Success);
        Assert.Equal("rows", request.Result);
        Assert.Equal(1, parser.GetProcessWeight());
    }

    [Config("Base.csv", typeof(RecordParser), ParsePhase.Launch | ParsePhase.Game)]
    private class BaseRecord : IConfig;

    private sealed class DerivedRecord : BaseRecord;

    private sealed class DerivedRecordParser : ParserBase<DerivedRecord>
    {
        public ConfigAttribute Attribute => configAttr;

        /// <summary>
        /// Null is enough, since the test only initializes this parser and reads its attribute.
        /// </summary>
        protected override ConfigRequest? ParseInternal(ParsePhase phase, Action<object?>? callback, bool loadAsync) => null;
    }
}
