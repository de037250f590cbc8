/*
 * Measures how many bytes CsvHelper allocates on the current thread while it reads generated CSV
 * text, and checks that the values read are still right. Each measuring test builds its text
 * first, reads a tiny text of the same record type to get first-use costs out of the way, and then
 * takes the difference between two allocation counters around the real call. Asserts come after
 * the last counter reading, so their own allocations are not counted.
 */
using System.Runtime.InteropServices;
using System.Text;
using QConfig.Helper;

namespace QConfig.Tests.Helper;

public class CsvAllocationTests
{
    public class Numbers
    {
        public int A { get; set; }
        public int B { get; set; }
        public long C;
    }

    [Fact]
    public void The_record_form_allocates_the_records_and_nothing_per_numeric_cell()
    {
        const int rows = 10_000;
        var csv = new StringBuilder("A,B,C\r\n");
        // C is quoted and reaches 9,999 * 1,000,003 = 9,999,029,997, beyond the int range, so
        // quoted cells and wide numbers are measured too.
        for (var i = 0; i < rows; i++)
            csv.Append(i).Append(',').Append(-i * 7).Append(",\"").Append(i * 1_000_003L).Append("\"\r\n");
        var text = csv.ToString();
        CsvHelper.Deserialize<Numbers>("A,B,C\n1,2,3");

        var before = GC.GetAllocatedBytesForCurrentThread();
        var records = CsvHelper.Deserialize<Numbers>(text);
        var allocated = GC.GetAllocatedBytesForCurrentThread() - before;

        Assert.Equal(rows, records.Length);
        Assert.Equal(-7 * 9_999, records[^1].B);
        // Per record: the object (16 header + 16 data bytes) and a slot in the list and the array.
        // One small text per numeric cell would add about 30 bytes each, 90 per row.
        const long perRecord = 32 + 2 * 8;
        // The range is 480,000 to 496,384 bytes. The fixed 16 KB comes to about 1.6 bytes per
        // record, and a list grown by doubling would also fail: its last array of 16,384 slots
        // alone takes 131,072 bytes.
        Assert.InRange(allocated, rows * perRecord, rows * perRecord + 16 * 1024);
    }

    public class Named
    {
        public int Id { get; set; }
        public string Kind { get; set; } = "";
    }

    [Theory]
    // Of one length, with the same first and last characters: alike to a quick look at either end.
    [InlineData("sword-of-iron-blade", "sword-of-gold-blade", "\"sword, of iron-blade\"")]
    [InlineData("iron", "gold", "\"wood, oak\"")]
    public void Texts_that_repeat_keep_their_own_text_in_every_record(params string[] kinds)
    {
        // Id is the row number, so Id modulo the number of kinds tells which text the row was
        // given.
        var records = CsvHelper.Deserialize<Named>(Table(kinds, 3_000));

        Assert.All(records, record => Assert.Equal(kinds[record.Id % kinds.Length].Trim('"'), record.Kind));
    }

    [Fact]
    public void Texts_that_repeat_are_made_once()
    {
        const int rows = 10_000;
        var text = Table(["iron", "gold", "\"wood, oak\""], rows);
        CsvHelper.Deserialize<Named>("Id,Kind\n1,a");

        var before = GC.GetAllocatedBytesForCurrentThread();
        var records = CsvHelper.Deserialize<Named>(text);
        var allocated = GC.GetAllocatedBytesForCurrentThread() - before;

        Assert.Equal(rows, records.Length);
        // Per record: the object (16 header + 16 data bytes) and a slot in the list and the array; no string.
        const long perRecord = 32 + 2 * 8;
        // Even a short string per row, about 32 bytes, would add some 320,000 bytes and break the
        // limit.
        Assert.InRange(allocated, rows * perRecord, rows * perRecord + 16 * 1024);
    }

    private static string Table(string[] kinds, int rows)
    {
        var csv = new StringBuilder("Id,Kind\r\n");
        for (var i = 0; i < rows; i++)
            csv.Append(i).Append(',').Append(kinds[i % kinds.Length]).Append("\r\n");
        return csv.ToString();
    }

    /// <summary>
    /// At 128 bytes a record, reserving one slot per line would take 12.8 MB for 100,000 filler
    /// lines, while the "\n" case allows only 200,006 + 16,384 bytes.
    /// </summary>
    [StructLayout(LayoutKind.Sequential, Size = 128)]
    public struct Wide
    {
        public int A;
    }

    [Theory]
    [InlineData("\n")]
    [InlineData("\r\n")]
    [InlineData("# note\n")]
    public void Blank_and_comment_lines_reserve_no_more_than_the_text_takes(string filler)
    {
        var text = "A\n" + string.Concat(Enumerable.Repeat(filler, 100_000)) + "7";
        long textBytes = text.Length * sizeof(char);
        CsvHelper.Deserialize<Wide>("A\n1");
        CsvHelper.Deserialize("A\n1", out _);

        var before = GC.GetAllocatedBytesForCurrentThread();
        var records = CsvHelper.Deserialize<Wide>(text);
        var afterRecords = GC.GetAllocatedBytesForCurrentThread();
        var rows = CsvHelper.Deserialize(text, out _);
        var afterRows = GC.GetAllocatedBytesForCurrentThread();

        Assert.Equal(7, Assert.Single(records).A);
        Assert.Equal(["7"], Assert.Single(rows));
        Assert.InRange(afterRecords - before, 0, textBytes + 16 * 1024);
        Assert.InRange(afterRows - afterRecords, 0, textBytes + 16 * 1024);
    }
}
