/*
 * Covers CSV tables keyed by marked members: KeyCsvParser uses one key and DoubleKeyCsvParser
 * nests a second one inside it. The config classes at the top vary where the markers sit, and the
 * parser subclasses expose the key names chosen at registration. The remaining tests follow a Hero
 * table from registration, when no table exists yet, through phases that fill or fail to replace
 * it, to lookups by key. Hero.csv is often read by two parsers at once, so one phase can produce
 * two results or two failures.
 */
using QConfig.Parser;

namespace QConfig.Tests.Parser;

public sealed class KeyCsvParserTests : ParserTestsBase
{
    /// <summary>
    /// Both phases are declared so that a test can load a good table at Launch and offer a
    /// replacement at Game.
    /// </summary>
    [Config("Hero.csv", typeof(KeyCsvParser<,>), ParsePhase.Launch | ParsePhase.Game)]
    public class Hero : IConfig
    {
        [CsvKey] public string? Name { get; set; }
        [ExtraCsvKey] public int Level { get; set; }
        public int Power { get; set; }
    }

    [Config("Two.csv", typeof(KeyCsvParser<,>))]
    public class TwoKeyProperties : IConfig
    {
        [CsvKey] public int A { get; set; }
        [CsvKey] public int B { get; set; }
        [ExtraCsvKey] public int C { get; set; }
    }

    [Config("Mixed.csv", typeof(KeyCsvParser<,>))]
    public class FieldAndProperty : IConfig
    {
        /// <summary>
        /// A marked field is declared ahead of a marked property here, which shows which kind of
        /// member is preferred.
        /// </summary>
        [CsvKey] public int F;
        [CsvKey] public int P { get; set; }
        [ExtraCsvKey] public int E;
    }

    [Config("Fields.csv", typeof(KeyCsvParser<,>))]
    public class TwoKeyFields : IConfig
    {
        [CsvKey] public int First;
        [CsvKey] public int Second;
        [ExtraCsvKey] public int Extra { get; set; }
    }

    [Config("None.csv", typeof(KeyCsvParser<,>))]
    public class Unmarked : IConfig
    {
        public int Id { get; set; }
    }

    [Config("OnlyFirst.csv", typeof(KeyCsvParser<,>))]
    public class OnlyFirstKey : IConfig
    {
        [CsvKey] public int Id { get; set; }
    }

    [Config("Over.csv", typeof(KeyCsvParser<,>))]
    public class MarkedBase : IConfig
    {
        [CsvKey] public virtual int Id { get; set; }
        [ExtraCsvKey] public virtual int Sub { get; set; }
    }

    /// <summary>Overrides the marked members without repeating the markers.</summary>
    public class Overriding : MarkedBase
    {
        public override int Id { get; set; }
        public override int Sub { get; set; }
    }

    public class OverridingParser : KeyCsvParser<Overriding, int>
    {
        public string KeyName => keyName;
    }

    public class OverridingDoubleParser : DoubleKeyCsvParser<Overriding, int, int>
    {
        public (string, string) KeyNames => (key0Name, key1Name);
    }

    public class HeroParser : KeyCsvParser<Hero, string>
    {
        /// <summary>
        /// Set after registration to make PostParse fail, which shows what has already been
        /// published by then.
        /// </summary>
        public bool Throw;

        protected override void PostParse(Dictionary<string, Hero> configs)
        {
            if (Throw)
                throw new InvalidOperationException("post failed");
        }
    }

    public class HeroLevels : DoubleKeyCsvParser<Hero, string, int>
    {
    }

    public class TwoKeyParser : KeyCsvParser<TwoKeyProperties, int>
    {
        public string KeyName => keyName;
    }

    public class TwoKeyDoubleParser : DoubleKeyCsvParser<TwoKeyProperties, int, int>
    {
        public (string, string) KeyNames => (key0Name, key1Name);
    }

    public class MixedParser : KeyCsvParser<FieldAndProperty, int>
    {
        public string KeyName => keyName;
    }

    public class MixedDoubleParser : DoubleKeyCsvParser<FieldAndProperty, int, int>
    {
        public (string, string) KeyNames => (key0Name, key1Name);
    }

    public class FieldsDoubleParser : DoubleKeyCsvParser<TwoKeyFields, int, int>
    {
        public (string, string) KeyNames => (key0Name, key1Name);
    }

    public class UnmarkedParser : KeyCsvParser<Unmarked, int>
    {
    }

    public class OnlyFirstDoubleParser : DoubleKeyCsvParser<OnlyFirstKey, int, int>
    {
    }

    [Fact]
    public void Key_discovery_follows_declaration_order()
    {
        // With two marked properties, the single-key parser takes the first one, A, while the
        // double-key parser below takes the last one, B.
        Assert.Equal("A", harness.Registered<TwoKeyParser>().KeyName);
        Assert.Equal(("B", "C"), harness.Registered<TwoKeyDoubleParser>().KeyNames);
        // The property P wins although the field F is declared first. E is still found below
        // because no property carries the extra marker.
        Assert.Equal("P", harness.Registered<MixedParser>().KeyName);
        Assert.Equal(("P", "E"), harness.Registered<MixedDoubleParser>().KeyNames);
        // Among fields the first marked one wins, the reverse of what the double-key parser does
        // with properties.
        Assert.Equal(("First", "Extra"), harness.Registered<FieldsDoubleParser>().KeyNames);
        // Overriding repeats no marker, so the names can only come from the attributes inherited
        // from MarkedBase.
        Assert.Equal("Id", harness.Registered<OverridingParser>().KeyName);
        Assert.Equal(("Id", "Sub"), harness.Registered<OverridingDoubleParser>().KeyNames);
    }

    [Fact]
    public void A_missing_marker_fails_the_registration()
    {
        // Registration itself fails and the message names the config type. The double-key parser
        // needs both markers, so having CsvKey alone is not enough.
        Assert.Equal("类型的成员没有CsvKeyAttribute，无法解析: " + typeof(Unmarked).FullName,
            harness.RegistrationFailure<UnmarkedParser>().Message);
        Assert.Equal("类型的属性没有CsvKeyAttribute或者ExtraCsvKeyAttribute，无法解析: " + typeof(OnlyFirstKey).FullName,
            harness.RegistrationFailure<OnlyFirstDoubleParser>().Message);
    }

    [Fact]
    public void Accessors_answer_before_any_table_and_for_a_none_key()
    {
        var parser = harness.Registered<HeroParser>();
        var levels = harness.Registered<HeroLevels>();

        Assert.False(parser.TryGet("x", out var none));
        Assert.Null(none);
        // A plain dictionary lookup throws on a null key; these accessors answer null instead,
        // even before a table exists.
        Assert.Null(parser.Get(null!));
        Assert.Empty(parser.GetKeys());
        Assert.Empty(parser.GetAll());
        Assert.Equal(0, parser.GetCount());
        Assert.Null(levels.Get("x"));
        Assert.Null(levels.Get(null!, 1));
        Assert.Empty(levels.GetAll());
    }

    [Fact]
    public void The_keyed_tables_keep_row_order_and_answer_lookups()
    {
        // The names are deliberately out of alphabetical order, so zed, amy, bob in the result
        // proves that row order is kept. Level 1 occurs twice without a clash because the names
        // differ.
        harness.AddFile("Hero.csv", "Name,Level,Power\nzed,1,10\namy,1,20\nbob,2,30");
        var parser = harness.Registered<HeroParser>();
        var levels = harness.Registered<HeroLevels>();

        harness.RunPhase(ParsePhase.Launch);

        Assert.Equal(["zed", "amy", "bob"], parser.GetKeys());
        Assert.Equal([10, 20, 30], parser.GetAll().Select(h => h.Power));
        Assert.Equal(3, parser.GetCount());
        Assert.True(parser.TryGet("amy", out var amy));
        Assert.Equal(20, amy.Power);
        Assert.Null(parser.Get("nobody"));
        // Each call builds a new collection, so callers should hold on to the result rather than
        // expect a stable reference. The inner table returned by levels.Get("zed") is, by
        // contrast, the same object on both calls.
        Assert.NotSame(parser.GetKeys(), parser.GetKeys());
        Assert.NotSame(parser.GetAll(), parser.GetAll());

        Assert.Equal(30, levels.Get("bob", 2).Power);
        // The first key exists but has no level 1, and this answers null just like an unknown
        // name.
        Assert.Null(levels.Get("bob", 1));
        Assert.Same(levels.Get("zed"), levels.Get("zed"));
        Assert.Equal([10, 20, 30], levels.GetAll().Select(h => h.Power));
    }

    [Fact]
    public void Duplicate_keys_keep_the_old_table()
    {
        harness.AddFile("Hero.csv", "Name,Level\na,1\nb,1");
        var parser = harness.Registered<HeroParser>();
        var levels = harness.Registered<HeroLevels>();
        harness.RunPhase(ParsePhase.Launch);

        // The rows repeat both Name and Level, so the pair clashes in the double-key table as well
        // as the name in the single-key one.
        harness.AddFile("Hero.csv", "Name,Level\nc,1\nc,1");
        harness.RunPhase(ParsePhase.Game);

        Assert.Equal(["a", "b"], parser.GetKeys());
        Assert.Equal(2, levels.GetAll().Length);
        // One failure is logged per parser, hence two entries for the same path.
        Assert.Equal(2, harness.Logged.Errors.Count(e => e == "解析配置文件失败: " + ParserHarness.Root + "/Hero.csv"));
        Assert.All(harness.Logged.Entries.Where(e => e.Exception != null), e => Assert.IsType<ArgumentException>(e.Exception));
    }

    [Fact]
    public void Single_files_leave_the_table_alone()
    {
        // The file has only a Name column; columns that are absent do not make the parse fail.
        harness.AddFile("Hero.csv", "Name\nmain");
        harness.AddFile("Hero.csvextra", "Name\nextra");
        var parser = harness.Registered<HeroParser>();
        harness.RunPhase(ParsePhase.Launch);

        var single = harness.Finished(parser.ParseSingleGeneric("extra"));
        // Loading returns the raw text, while ParseSingleGeneric returns a finished dictionary;
        // neither one touches the table built at Launch.
        var loaded = harness.Finished(parser.LoadSingle("extra"));

        Assert.Equal(["extra"], single.Result.Keys);
        Assert.Equal("Name\nextra", loaded.Result);
        Assert.Equal(["main"], parser.GetKeys());
    }

    [Fact]
    public void A_failing_PostParse_still_publishes_the_new_table()
    {
        harness.AddFile("Hero.csv", "Name\nnew");
        var parser = harness.Registered<HeroParser>();
        parser.Throw = true;

        var request = harness.Finished(parser.Parse(ParsePhase.Game)!);

        // The request reports failure although the new table is already readable, so a failed
        // request does not imply that the old table survived.
        Assert.False(request.Success);
        Assert.NotNull(parser.Get("new"));
    }

    [Fact]
    public void A_phase_that_shares_no_bit_queues_nothing()
    {
        var parser = harness.Registered<TwoKeyParser>();

        // TwoKeyProperties declares no phase, so Launch does not match and Parse returns null
        // instead of a request. Stepping the harness afterwards confirms that no load was queued.
        Assert.Null(parser.Parse(ParsePhase.Launch));
        harness.Step();

        Assert.Empty(harness.Loader.Loads);
    }
}
