/*
 * Pins down how CsvHelper turns CSV text into tables keyed by one or two members, and how it
 * streams rows into a deserializer. The keyed tests name the key members as strings and give the
 * key types as type arguments, and both must fit KeyedRecord. The streaming tests use
 * RecordingDeserializer, which gets the header through Initialize, then the data rows through
 * Process, and records what it saw for the asserts.
 */
using QConfig.Helper;
using QConfig.Parser;
using QConfig.Tests.Helper;

namespace QConfig.Tests.Parser;

public class CsvKeyedAndStreamingTests
{
    [Fact]
    public void Keyed_form_keeps_row_order()
    {
        var table = CsvHelper.Deserialize<KeyedRecord, int>("Id,Name\n3,c\n1,a\n2,b", "Id");

        Assert.Equal([3, 1, 2], table.Keys);
        Assert.Equal("a", table[1].Name);
    }

    [Fact]
    public void Double_keyed_form_groups_by_the_first_key()
    {
        // The first and third rows share Id 1, so they meet in one inner table with keys x and y,
        // although the row for Id 2 lies between them.
        var table = CsvHelper.Deserialize<KeyedRecord, int, string>("Id,Sub,Name\n1,x,a\n2,x,b\n1,y,c", "Id", "Sub");

        Assert.Equal([1, 2], table.Keys);
        Assert.Equal(["x", "y"], table[1].Keys);
        Assert.Equal("c", table[1]["y"].Name);
    }

    public static TheoryData<string, string, string> KeyFailures => new()
    {
        // A missing key member fails before any row is read, even on an empty text.
        { "", "Missing", "类型QConfig.Tests.Helper.KeyedRecord不存在成员：Missing" },
        { "Id,Sub\n1,\n2,x", "Sub", "键值列Sub不能为空" },
    };

    [Theory]
    [MemberData(nameof(KeyFailures))]
    public void Key_errors_carry_no_LineNumber(string csv, string keyName, string message)
    {
        var error = Assert.ThrowsAny<Exception>(() => CsvHelper.Deserialize<KeyedRecord, string>(csv, keyName));

        Assert.IsNotType<CsvLineException>(error);
        Assert.Equal(message, error.Message);
    }

    [Fact]
    public void Empty_integer_keys_collide_as_duplicates()
    {
        // Unlike the empty text key above, an empty cell is accepted for an int key, so both rows
        // get the same key and the second one collides.
        Assert.Throws<ArgumentException>(() => CsvHelper.Deserialize<KeyedRecord, int>("Id,Name\n,a\n,b", "Id"));
        Assert.Empty(CsvHelper.Deserialize<KeyedRecord, int>("", "Id"));
    }

    [Fact]
    public void A_key_of_another_type_is_a_type_mismatch() =>
        Assert.Throws<InvalidCastException>(() => CsvHelper.Deserialize<KeyedRecord, long>("Id\n1", "Id"));

    [Fact]
    public void Streaming_reuses_one_row_array_with_fresh_cells()
    {
        var deserializer = new RecordingDeserializer();

        // The comment line and the blank line yield no row, and the quoted comma stays inside its
        // cell, hence x,y in the first row.
        CsvHelper.Deserialize("# c\na,b\n1,\"x,y\"\n\n2,z", deserializer);

        Assert.Equal(["a", "b"], deserializer.Names!);
        Assert.Equal(["1|x,y", "2|z"], deserializer.Rows);
        // Arrays compare by reference, so one distinct entry means both rows came in the same
        // array.
        Assert.Single(deserializer.Arrays.Distinct());
        Assert.NotSame(deserializer.FirstCells[0], deserializer.FirstCells[1]);
    }

    [Fact]
    public void Streaming_without_header_never_initializes()
    {
        var deserializer = new RecordingDeserializer();

        deserializer.Deserialize("# only\n# comments");

        Assert.Null(deserializer.Names);
        Assert.Throws<InvalidCastException>(() => deserializer.Deserialize(42));
    }

    [Fact]
    public void Streaming_errors_become_line_errors_and_keep_what_was_processed()
    {
        var deserializer = new RecordingDeserializer { FailOn = "boom" };

        var error = Assert.Throws<CsvLineException>(() => CsvHelper.Deserialize("a\n1\nboom\n3", deserializer));

        Assert.Equal(3, error.Line);
        Assert.Equal(["1"], deserializer.Rows);
    }

    private sealed class RecordingDeserializer : CsvDeserializerBase<List<string>>
    {
        public string[]? Names;
        public readonly List<string> Rows = [];
        public readonly List<string[]> Arrays = [];
        public readonly List<string> FirstCells = [];
        public string? FailOn;

        public override List<string> Result => Rows;

        public override void Initialize(string[] columnNames) => Names = columnNames;

        /// <summary>
        /// The array is reused for the next row, so cell values to be kept must be taken out during
        /// this call.
        /// </summary>
        public override void Process(string[] columns)
        {
            if (columns[0] == FailOn)
                throw new InvalidOperationException("refused");
            Arrays.Add(columns);
            FirstCells.Add(columns[0]);
            Rows.Add(string.Join("|", columns));
        }
    }
}
