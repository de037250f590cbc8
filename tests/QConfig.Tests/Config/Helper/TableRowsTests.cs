/*
 * Checks that rows added to TableRows come back complete and in order, through ToArray and by
 * enumeration, for counts from 0 to 5000 including the neighbours 16/17 and 1008/1009.
 */
using QConfig.Helper;

namespace QConfig.Tests.Helper;

public class TableRowsTests
{
    [Theory]
    [InlineData(0)]
    [InlineData(1)]
    [InlineData(16)]
    [InlineData(17)]
    [InlineData(1008)]
    [InlineData(1009)]
    [InlineData(3056)]
    [InlineData(5000)]
    public void Rows_come_back_in_order_across_chunk_ends(int count)
    {
        var rows = new TableRows<int>();
        for (var i = 0; i < count; i++)
            rows.Add(i);

        Assert.Equal(count, rows.Count);
        Assert.Equal(Enumerable.Range(0, count), rows.ToArray());
        Assert.Equal(Enumerable.Range(0, count), rows);
    }
}
