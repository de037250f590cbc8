/*
 * Runs two-key CSV tables through parsers derived from BivariateTableParser and checks the nested
 * dictionary they store, keyed by row and then by column. A test registers a parser with the
 * inherited harness, runs a parse phase and then looks at the table, at Get, or at the failure the
 * harness recorded. The parsers with a float key, a Version value or no attribute serve only to
 * fail registration.
 */
using QConfig.Parser;

namespace QConfig.Tests.Parser;

public sealed class BivariateTableParserTests : ParserTestsBase
{
    /// <summary>
    /// The type arguments are value first, key second. Joining both phases lets one parser parse
    /// twice, a good file at Launch and another at Game.
    /// </summary>
    [BivariateTableConfig("Pairs.csv", "Id", ParsePhase.Launch | ParsePhase.Game)]
    public class PairsParser : BivariateTableParser<string, int>
    {
        public Dictionary<int, Dictionary<int, string>>? Table => configs;
    }

    public class DerivedPairsParser : PairsParser
    {
        public BivariateTableConfigAttribute Attribute => configAttr;
    }

    [BivariateTableConfig("Floats.csv", "Id")]
    public class FloatKeyParser : BivariateTableParser<int, float>
    {
    }

    [BivariateTableConfig("Records.csv", "Id")]
    public class RecordValueParser : BivariateTableParser<Version, int>
    {
    }

    public class UnattributedParser : BivariateTableParser<int, int>
    {
    }

    /// <summary>
    /// Inner values come out in row order, not column order: with header Id,1,2 and rows keyed 2
    /// and 1, row 2 holding x,y reads "2:y x".
    /// </summary>
    public static TheoryData<string, string> Shapes => new()
    {
        { "Id,1,2,3\n1,a,b,c\n2,d,e,f\n3,g,h,i", "1:a b c;2:d e f;3:g h i" },
        { "3,Id,1,2\nc,1,a,b\nf,2,d,e\ni,3,g,h", "1:a b c;2:d e f;3:g h i" },
        { "Id,1,2\n\"\"2\"\",x,y\n1,,z", "2:y x;1:z " },
        { "# header follows\nId", "" },
        { "Id,1,2\n1,a,b\n4,c,d", "error: 二维表的行与列不匹配: 4" },
        { "Id,1,2\n1,a,b\nId,c,d", "error: 二维表的行与列不匹配: Id" },
        // Every row is matched to a column before any key is converted.
        { "Id,x,5\nx,a,b\n7,c,d", "error: 二维表的行与列不匹配: 7" },
        { "Id,x\nx,a", "error: FormatException" },
        { "Id,1,2,3\n1,a,b,c\n2,d,e,f", "error: 二维表的行与列数量不匹配" },
        { "Key,1\n1,a", "error: 二维表的列不包含键值: Id" },
        { "", "error: 二维表的列不包含键值: Id" },
        { "# comments only", "error: 二维表的列不包含键值: Id" },
        { "Id,1,1\n1,a,b\n1,c,d", "error: ArgumentException" },
        { "Id,1\n1,a,b", "error: CsvLineException" },
    };

    [Theory]
    [MemberData(nameof(Shapes))]
    public void Reads_the_table_or_names_the_fault(string csv, string expected)
    {
        // The good Launch table gives the error cases something that must survive the second
        // parse.
        harness.AddFile("Pairs.csv", "Id,1\n1,kept");
        var parser = harness.Registered<PairsParser>();
        harness.RunPhase(ParsePhase.Launch);
        var before = parser.Table;

        harness.AddFile("Pairs.csv", csv);
        harness.RunPhase(ParsePhase.Game);

        if (expected.StartsWith("error: "))
        {
            Assert.Same(before, parser.Table);
            var cause = harness.ParseFailure("Pairs.csv");
            // InvalidDataException is compared by message, other exceptions by type name only.
            Assert.Equal(expected, "error: " + (cause is InvalidDataException ? cause.Message : cause.GetType().Name));
        }
        else
        {
            Assert.Equal(expected, string.Join(";", parser.Table!.Select(row => $"{row.Key}:{string.Join(" ", row.Value.Values)}")));
        }
    }

    [Fact]
    public void Get_answers_pairs_and_defaults_for_absent_keys()
    {
        harness.AddFile("Pairs.csv", "Id,1,2,3\n1,a,b,c\n2,d,e,f\n3,g,h,i");
        var parser = harness.Registered<PairsParser>();
        // Before a phase has run there is no table, and Get still answers null.
        Assert.Null(parser.Get(1, 3));

        harness.RunPhase(ParsePhase.Launch);

        Assert.Equal("c", parser.Get(1, 3));
        Assert.Equal("g", parser.Get(3, 1));
        Assert.Equal("e", parser.Get(2, 2));
        // 4 is neither a row nor a column here, so both positions of the absent key are tried.
        Assert.Null(parser.Get(4, 1));
        Assert.Null(parser.Get(1, 4));
    }

    [Fact]
    public void Declaration_faults_fail_the_registration()
    {
        Assert.Equal("K只支持int、string和枚举类型", harness.RegistrationFailure<FloatKeyParser>().Message);
        Assert.Equal("T只支持string、基本类型和枚举类型", harness.RegistrationFailure<RecordValueParser>().Message);
        Assert.Equal("类型没有添加BivariateTableConfigAttribyte: " + typeof(UnattributedParser).FullName,
            harness.RegistrationFailure<UnattributedParser>().Message);
    }

    [Fact]
    public void A_derived_parser_uses_its_base_attribute()
    {
        // DerivedPairsParser declares no attribute itself, so these values can only come from
        // PairsParser.
        var attribute = harness.Registered<DerivedPairsParser>().Attribute;

        Assert.Equal(("Pairs.csv", "Id", ParsePhase.Launch | ParsePhase.Game), (attribute.Path, attribute.KeyName, attribute.LoadPhases));
    }
}
