/*
 * Compares the two JSON table parsers, JsonParser and FastJsonParser, in what they store, what
 * they reject and when PostParse runs. Tables arrive through a phase, a reload or a direct Parse
 * call, while single files and in-memory text return their object without storing it. The small
 * parser subclasses record PostParse calls or tighten the serializer settings. Each test reads the
 * stored table back through Get, where null means that no object is stored.
 */
using Newtonsoft.Json;
using QConfig.Parser;

namespace QConfig.Tests.Parser;

public sealed class JsonParserTests : ParserTestsBase
{
    [Config("Settings.json", typeof(JsonParser<>))]
    public class Settings : IConfig
    {
        public int Volume;
        public string? Name { get; set; }
    }

    [Config("Point.json", typeof(JsonParser<>), ParsePhase.Launch | ParsePhase.Game)]
    public struct Point : IConfig
    {
        public long X;
        public long Y;
        public long Z;
    }

    public class SettingsParser : JsonParser<Settings>
    {
        /// <summary>
        /// Entries may be null because PostParse also runs when the JSON text yields no object. The
        /// count shows how often it ran.
        /// </summary>
        public readonly List<Settings?> Posted = [];

        protected override void PostParse(Settings configs) => Posted.Add(configs);
    }

    public class FastSettingsParser : FastJsonParser<Settings>
    {
        public readonly List<Settings?> Posted = [];

        protected override void PostParse(Settings configs) => Posted.Add(configs);
    }

    public class StrictSettingsParser : JsonParser<Settings>
    {
        /// <summary>
        /// Json.NET ignores unknown members by default. Error turns them into exceptions, which
        /// makes it visible whether these settings reached the reader.
        /// </summary>
        public StrictSettingsParser() => settings = new JsonSerializerSettings { MissingMemberHandling = MissingMemberHandling.Error };
    }

    public class PointParser : JsonParser<Point>
    {
    }

    public class FastPointParser : FastJsonParser<Point>
    {
    }

    [Fact]
    public void A_none_declaration_is_parsed_by_reload_and_serves_single_files()
    {
        harness.AddFile("Settings.json", "{\"Volume\":3,\"Name\":\"main\"}");
        harness.AddFile("Settings.jsonother", "{\"Volume\":4}");
        var parser = harness.Registered<FastSettingsParser>();

        // Settings declares no phase, so running Launch leaves it unparsed and Get still returns
        // null.
        harness.RunPhase(ParsePhase.Launch);
        Assert.Null(parser.Get());

        var single = harness.Finished(parser.ParseSingleGeneric("other", true));
        Assert.Equal(4, single.Result.Volume);
        Assert.Null(parser.Get());

        harness.Manager.Reload<FastSettingsParser>();
        // The parser is fetched from the manager again after the reload, so the check applies to
        // the instance the manager now holds.
        var reloaded = harness.Manager.GetParser<FastSettingsParser>()!;
        Assert.Equal((3, "main"), (reloaded.Get().Volume, reloaded.Get().Name));
    }

    [Fact]
    public void Parsing_from_memory_post_parses_once_and_stores_nothing()
    {
        var parser = harness.Registered<SettingsParser>();

        var parsed = (Settings)parser.ParseSingleFromMemory("{\"Volume\":9}")!;

        Assert.Equal(9, parsed.Volume);
        Assert.Same(parsed, Assert.Single(parser.Posted));
        Assert.Null(parser.Get());
        // The in-memory road expects text; a byte array is not decoded but fails on the cast.
        Assert.Throws<InvalidCastException>(() => parser.ParseSingleFromMemory(new byte[] { 1 }));
    }

    [Fact]
    public void The_literal_null_stores_none()
    {
        harness.AddFile("Settings.json", "null");
        var parser = harness.Registered<SettingsParser>();

        var request = harness.Finished(parser.Parse((ParsePhase)7)!);

        Assert.True(request.Success);
        Assert.Null(parser.Get());
        Assert.Null(Assert.Single(parser.Posted));
    }

    /// <summary>
    /// Settings is a class, so blank text gives a null object and still counts as success. Reading
    /// stops after the first complete value: the extra brace and the second object with Volume 2
    /// are ignored, leaving Volume 1.
    /// </summary>
    [Theory]
    [InlineData("", null)]
    [InlineData("  \n", null)]
    [InlineData("{\"Volume\":1}}", 1)]
    [InlineData("{\"Volume\":1}\n{\"Volume\":2}", 1)]
    public void A_stored_table_is_read_with_the_LibraryDefaults(string text, int? volume)
    {
        harness.AddFile("Settings.json", text);
        var parser = harness.Registered<SettingsParser>();

        var request = harness.Finished(parser.Parse((ParsePhase)7)!);

        Assert.True(request.Success, string.Join("\n", harness.Logged.Errors));
        Assert.Equal(volume, parser.Get()?.Volume);
        Assert.Equal(volume, Assert.Single(parser.Posted)?.Volume);
    }

    /// <summary>
    /// Point is a struct, so blank text cannot become null as it does for Settings and fails
    /// instead. The two causes differ because each parser uses its own JSON library.
    /// </summary>
    [Theory]
    [InlineData("", typeof(JsonSerializationException), typeof(System.Text.Json.JsonException))]
    [InlineData("  \n", typeof(JsonSerializationException), typeof(System.Text.Json.JsonException))]
    [InlineData("{\"X\":2,", typeof(JsonSerializationException), typeof(System.Text.Json.JsonException))]
    public void Broken_text_keeps_the_old_object(string broken, Type libraryCause, Type engineCause)
    {
        harness.AddFile("Point.json", "{\"X\":1,\"Y\":2,\"Z\":3}");
        var parsers = new JsonTableParser<Point>[] { harness.Registered<PointParser>(), harness.Registered<FastPointParser>() };
        harness.RunPhase(ParsePhase.Launch);

        // Adding the same path again replaces its content, so the Game phase meets broken text
        // after Launch has stored the good point.
        harness.AddFile("Point.json", broken);
        harness.RunPhase(ParsePhase.Game);

        Assert.All(parsers, parser => Assert.Equal((1, 2, 3), (parser.Get().X, parser.Get().Y, parser.Get().Z)));
        var causes = harness.Logged.Entries.Where(e => e.Text == "解析配置文件失败: " + ParserHarness.Root + "/Point.json")
            .Select(e => e.Exception!.GetType());
        // Both lists are sorted by type name, so the check does not depend on which parser fails
        // first.
        Assert.Equal(new[] { libraryCause, engineCause }.OrderBy(t => t.FullName), causes.OrderBy(t => t.FullName));
    }

    [Fact]
    public void Settings_apply_to_every_road()
    {
        // Loudness has no matching member in Settings, so each road must fail if the strict
        // settings are applied.
        const string unknownMember = "{\"Volume\":1,\"Loudness\":2}";
        harness.AddFile("Settings.json", unknownMember);
        harness.AddFile("Settings.jsonchild", unknownMember);
        var parser = harness.Registered<StrictSettingsParser>();

        var whole = harness.Finished(parser.Parse((ParsePhase)7)!);
        var single = harness.Finished(parser.ParseSingle("child"));

        Assert.False(whole.Success);
        Assert.False(single.Success);
        Assert.Throws<JsonSerializationException>(() => parser.ParseSingleFromMemory(unknownMember));
    }
}
