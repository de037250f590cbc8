/*
 * Checks how CsvHelper turns CSV rows into typed records: cell conversion, binding of columns to
 * members, enum names, and the line and cause reported on failure. The constructor installs a
 * recording logger and a German culture before each test, and Dispose restores both afterwards.
 * Most tests read a short text into one of the sample record types and compare members; those
 * expecting failure look at the CsvLineException and the exception inside it.
 */
using System.Globalization;
using QConfig.Helper;
using QConfig.Tests.Harness;

namespace QConfig.Tests.Helper;

/// <summary>
/// Classes in one xUnit collection do not run in parallel, which matters because the logger set
/// here is static.
/// </summary>
[Collection(StaticsCollection.Name)]
public sealed class CsvRecordFormTests : IDisposable
{
    private readonly RecordingLog log = new();
    /// <summary>
    /// Field initialisers run before the constructor body, so this holds the culture from before
    /// the switch to de-DE.
    /// </summary>
    private readonly CultureInfo culture = CultureInfo.CurrentCulture;

    public CsvRecordFormTests()
    {
        Log.SetLogger(log);
        // A decimal comma culture must not change how numbers read.
        CultureInfo.CurrentCulture = CultureInfo.GetCultureInfo("de-DE");
    }

    public void Dispose()
    {
        CultureInfo.CurrentCulture = culture;
        Log.ResetToBoundLogger();
    }

    [Fact]
    public void Converts_every_member_type_under_the_InvariantCulture()
    {
        // The cells carry the awkward forms: spaces around numbers, a thousands comma inside
        // quotes, a backslash-n pair that must become a line feed beside a real tab that must
        // stay, and JSON whose doubled quotes must become single ones before it is parsed.
        const string csv =
            "Int,Float,Double,Long,Bool,Colour,Text,When,Char,Byte,NInt,NUInt,List,Maybe,Money,Field,Nested\n" +
            " -12 ,\"1,234.5\",2.5e3,9000000000, true ,\"Red,Blue\",a\\nb\tc,2024-03-01 12:30:00,x,255,-5,5,\"[\"\"x\"\",\"\"y\"\"]\",3,1.25,f," +
            "\"{\"\"Id\"\":\"\"j\"\",\"\"Level\"\":3}\"";

        var record = Assert.Single(CsvHelper.Deserialize<TypedRecord>(csv));

        Assert.Equal(-12, record.Int);
        Assert.Equal(1234.5f, record.Float);
        Assert.Equal(2500d, record.Double);
        Assert.Equal(9000000000L, record.Long);
        Assert.True(record.Bool);
        // Red is 1 and Blue is 4, so the cell gives 5, a value without a name of its own.
        Assert.Equal(Colour.Red | Colour.Blue, record.Colour);
        Assert.Equal("a\nb\tc", record.Text);
        Assert.Equal(new DateTime(2024, 3, 1, 12, 30, 0), record.When);
        Assert.Equal('x', record.Char);
        Assert.Equal(255, record.Byte);
        Assert.Equal(-5, record.NInt);
        Assert.Equal(5u, record.NUInt);
        Assert.Equal(["x", "y"], record.List!);
        Assert.Equal(3, record.Maybe);
        Assert.Equal(1.25m, record.Money);
        Assert.Equal("f", record.Field);
        Assert.Equal(("j", 3), (record.Nested!.Id, record.Nested.Level));
        // An empty list shows that each column found a member, since an unmatched one is logged as
        // a warning.
        Assert.Empty(log.Warnings);
    }

    [Fact]
    public void Empty_cells_and_json_null_leave_the_constructed_values()
    {
        // The row starts with a comma, so Int is empty, and Text is a quoted empty cell; both
        // count as empty. The members keep what their initialisers set, such as -1 and "preset".
        var record = Assert.Single(CsvHelper.Deserialize<TypedRecord>("Int,Text,List,Maybe,Nested\n,\"\",null,null,null"));

        Assert.Equal(-1, record.Int);
        Assert.Equal("preset", record.Text);
        Assert.Equal(["preset"], record.List!);
        Assert.Equal(-1, record.Maybe);
        Assert.Equal("preset", record.Nested!.Id);
        // Blank JSON reads as none, like the literal null.
        Assert.Equal(["preset"], Assert.Single(CsvHelper.Deserialize<TypedRecord>("List\n  ")).List!);
    }

    /// <summary>
    /// ReadOnly has no setter, so its column fails only once a cell is to be written. "red" fails
    /// because enum names are case-sensitive.
    /// </summary>
    public static TheoryData<string, string, Type> BadCells => new()
    {
        { "Int", "1.5", typeof(FormatException) },
        { "Int", "x", typeof(FormatException) },
        { "Byte", "256", typeof(OverflowException) },
        { "Bool", "yes", typeof(FormatException) },
        { "Colour", "red", typeof(ArgumentException) },
        { "Char", "xy", typeof(FormatException) },
        { "When", "soon", typeof(FormatException) },
        { "List", "[1", typeof(Newtonsoft.Json.JsonSerializationException) },
        { "ReadOnly", "3", typeof(MissingMethodException) },
    };

    [Theory]
    [MemberData(nameof(BadCells))]
    public void A_bad_cell_fails_its_line_with_the_cause(string column, string cell, Type cause)
    {
        var error = Assert.Throws<CsvLineException>(() =>
            CsvHelper.Deserialize<TypedRecord>($"# header next\n{column}\n\n{cell}"));

        Assert.Equal("解析第4行失败", error.Message);
        Assert.IsType(cause, error.InnerException);
    }

    [Fact]
    public void An_UnmatchedColumn_is_warned_once_per_read_and_ignored()
    {
        var records = CsvHelper.Deserialize<TypedRecord>("Int,Extra\n1,a\n2,b\n3,c");

        // Three rows hold the extra column, yet only one warning is expected.
        Assert.Equal([1, 2, 3], records.Select(r => r.Int));
        Assert.Equal(["配置表中的列未匹配类QConfig.Tests.Helper.TypedRecord的成员Extra"], log.Warnings);
    }

    [Fact]
    public void Binds_inherited_members_and_prefers_the_property_over_a_field_of_the_same_name()
    {
        var record = Assert.Single(CsvHelper.Deserialize<DerivedRecord>("Id,Level,Own,Level\nx,1,o,2"));

        Assert.Equal("x", record.Id);
        // The cast reaches the base field hidden by the derived property; its initial value shows
        // that the column did not write to it.
        Assert.Equal("base field", ((BaseRecord)record).Id);
        Assert.Equal(2, record.Level); // the later column of a member wins
        Assert.Equal("o", record.Own);
    }

    [Fact]
    public void Value_type_records_are_written_in_place()
    {
        var points = CsvHelper.Deserialize<PointRecord>("X,Y\n1,2\n3,");

        // X is a property and Y a field, so both kinds of write must reach the stored struct and
        // not a copy. The empty last cell leaves Y at 0.
        Assert.Equal([(1, 2), (3, 0)], points.Select(p => (p.X, p.Y)));
    }

    [Theory]
    [InlineData("Lead", Metal.Lead)]
    [InlineData("Gold", Metal.Gold)]
    [InlineData("Zinc", Metal.Zinc)]
    [InlineData("Tin", Metal.Tin)]
    [InlineData("3", Metal.Iron)]
    [InlineData("Tin, Zinc", Metal.Iron)]
    [InlineData(" Lead ", Metal.Lead)]
    [InlineData("", Metal.Gold)]
    [InlineData("lead", null)]
    [InlineData("Leads", null)]
    [InlineData("Le", null)]
    [InlineData("Platinum", null)]
    public void Enum_cells_read_exact_names_numbers_and_combinations(string cell, Metal? expected)
    {
        // The quotes keep the comma of "Tin, Zinc" in one cell, which gives 1 | 2 = 3, Iron. They
        // also make the empty case a row with an empty cell, not a blank line, so the preset Gold
        // remains.
        var csv = $"Metal\n\"{cell}\"";
        // A null expectation means the cell must be refused: wrong case, a longer or shorter text
        // than a name, or an unknown name.
        if (expected == null)
        {
            var error = Assert.Throws<CsvLineException>(() => CsvHelper.Deserialize<MetalRecord>(csv));
            Assert.IsType<ArgumentException>(error.InnerException);
        }
        else
        {
            Assert.Equal(expected, Assert.Single(CsvHelper.Deserialize<MetalRecord>(csv)).Metal);
        }
    }

    [Fact]
    public void Enum_names_of_every_length_match_only_when_every_character_does()
    {
        foreach (var glyph in Enum.GetValues<Glyph>())
        {
            var name = glyph.ToString();
            Assert.Equal(glyph, Assert.Single(CsvHelper.Deserialize<GlyphRecord>($"Glyph\n{name}")).Glyph);
            // Replaces one character at a time, so "Def" gives "_ef", "D_f" and "De_". No Glyph
            // name contains an underscore, so each result must fail, and a comparison that skipped
            // any position would show.
            for (var i = 0; i < name.Length; i++)
            {
                var wrong = string.Concat(name.AsSpan(0, i), "_", name.AsSpan(i + 1));
                var error = Assert.Throws<CsvLineException>(() => CsvHelper.Deserialize<GlyphRecord>($"Glyph\n{wrong}"));
                Assert.IsType<ArgumentException>(error.InnerException);
            }
        }
    }

    [Fact]
    public void Every_header_of_a_type_binds_its_own_columns()
    {
        // The order matters: "X,Y" comes back after other headers of the same type, so a column
        // binding wrongly carried over from an earlier read would put values in the wrong member.
        foreach (var (csv, expected) in new[]
        {
            ("X,Y\n1,2", (1, 2)), ("Y,X\n1,2", (2, 1)), ("Y\n7", (0, 7)), ("X,Y\n1,2", (1, 2)), ("Y,Other,X\n3,x,4", (4, 3)),
        })
        {
            var point = Assert.Single(CsvHelper.Deserialize<PointRecord>(csv));
            Assert.Equal(expected, (point.X, point.Y));
        }
    }

    [Fact]
    public void A_record_type_that_cannot_be_constructed_fails_at_its_first_row_not_at_its_header()
    {
        // With only a blank line and a comment after the header no record is needed, so the
        // missing parameterless constructor does no harm.
        Assert.Empty(CsvHelper.Deserialize<UnconstructibleRecord>("Id\n\n# no rows"));

        var error = Assert.Throws<CsvLineException>(() => CsvHelper.Deserialize<UnconstructibleRecord>("Id\n\n1"));
        Assert.Equal("解析第3行失败", error.Message);
        Assert.IsType<ArgumentException>(error.InnerException);
    }

    [Fact]
    public void RecordDescription_lists_properties_then_fields_most_derived_first()
    {
        var description = RecordDescription<DerivedRecord>.Instance;

        // Level appears once although base and derived class both declare it; the hidden base Id
        // is still listed, among the fields.
        Assert.Equal(["Id", "Level", "Own"], description.Properties.Select(p => p.Name));
        Assert.Equal(["Id"], description.Fields.Select(f => f.Name));
        Assert.Same(description, RecordDescription<DerivedRecord>.Instance);
    }

    [Fact]
    public void String_forms_share_the_conversion_table()
    {
        Assert.Null(CsvHelper.ParseType(typeof(int), ""));
        Assert.Equal(new DateTime(2020, 1, 2), CsvHelper.ParseType(typeof(DateTime), "2020-01-02"));
        Assert.Equal(1.5f, CsvHelper.ParseType(typeof(float), "1.5"));
        Assert.Equal("a\nb", CsvHelper.ParseString(typeof(string), "a\\nb"));
        Assert.Equal(Colour.Green, CsvHelper.ParseEnum(typeof(Colour), "2"));
        Assert.Equal((nint)42, CsvHelper.ParsePrimitive(typeof(nint), "42"));
        Assert.Equal(new List<int> { 1, 2 }, CsvHelper.ParseJson(typeof(List<int>), "[1,2]"));
        // Delegates are equal when method and target are, so this checks which parser is chosen:
        // int takes the primitive one, decimal the JSON one.
        Assert.Equal(CsvHelper.ParsePrimitive, CsvHelper.CreateTypeParser(typeof(int)));
        Assert.Equal(CsvHelper.ParseJson, CsvHelper.CreateTypeParser(typeof(decimal)));
    }
}
