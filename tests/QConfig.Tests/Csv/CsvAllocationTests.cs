using System.Text;
using QConfig.Helper;

namespace QConfig.Tests.Csv;

public class CsvAllocationTests
{
    public class Numbers
    {
        public int A { get; set; }
        public int B { get; set; }
        public long C;
    }

    [Fact]
    public void TheRecordFormAllocatesTheRecordsAndNothingPerNumericCell()
    {
        const int rows = 10_000;
        var csv = new StringBuilder("A,B,C\r\n");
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
        Assert.InRange(allocated, rows * perRecord, rows * perRecord + 16 * 1024);
    }
}
