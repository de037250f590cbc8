/*
 * Pins down the CSV dialect through the form of CsvHelper.Deserialize that returns string arrays.
 * Each case pairs a text with one expected string, and Render turns either outcome, rows or a
 * failed line, into that same notation so a single assertion covers both. Line numbers in the
 * expected failures count blank and comment lines as well.
 */
using QConfig.Helper;

namespace QConfig.Tests.Helper;

public class CsvDialectTests
{
    // Rendering: header names joined by "|", then each row after " ; "; a failed read shows its line and cause.
    public static TheoryData<string, string> Cases => new()
    {
        { "Id,Name\n1,a\n2,b", "Id|Name ; 1|a ; 2|b" },
        { "Id,Name\r\n1,a\r\n2,b", "Id|Name ; 1|a ; 2|b" },
        { "Id,Name\r1,a\r2,b", "Id|Name ; 1|a ; 2|b" },
        { "Id,Name\n1,a\n\r2,b", "Id|Name ; 1|a ; 2|b" },
        { "Id,Name\n1,a\n\r2,b,c", "line 4: 列数不匹配" },
        { "Id,Name\r\n\r\n1,a,b", "line 3: 列数不匹配" },
        { "Id,Name\r\r1,a\r2", "line 4: 列数不匹配" },
        { "Id\n1\n\n\r\n", "Id ; 1" },
        { "", "(no header)" },
        { "# one\n\"# two\n\n", "(no header)" },
        { "\n# note\n\"#x\",y\r\nId,Name\n1,a", "Id|Name ; 1|a" },
        { "   \nId\n1", "    ; Id ; 1" },
        { "a\n   ", "a ;    " },
        { "a,b\n\"#x\",1\n1,2", "a|b ; 1|2" },
        { "a\n1\n# between\n2", "a ; 1 ; 2" },
        { "a,b\n1,2,", "line 2: 列数不匹配" },
        { "a,b\n1", "line 2: 列数不匹配" },
        { "a,b\n1,2\n3,4,5,6", "line 3: 列数不匹配" },
        { "# note\na,b\n1", "line 3: 列数不匹配" },
        { "a,b\n1,\"x,y\"", "a|b ; 1|x,y" },
        { "a,b\n1,\"x\ny\",2", "line 2: 列数不匹配" },
        { "a,b\n1,\"x\r\ny\"", "line 2: 列数不匹配" },
        { "a\n\"a\"\"b\"", "a ; a\"\"b" },
        { "a\n\"say \"\"hi\"\"\"", "a ; say \"\"hi\"\"" },
        { "a,b\nx,a\"b\"", "a|b ; x|a\"b\"" },
        { "a,b\n\"\",", "a|b ; |" },
        { "a\n\tx ", "a ; \tx " },
        { "\"Id\",Name", "Id|Name" },
        { "\"a,b\"", "\"a|b\"" },
        { "Id,,Name", "line 1: CSV的列名不能为空" },
        { "Id,Name,", "line 1: CSV的列名不能为空" },
        { "\"\",Name", "line 1: CSV的列名不能为空" },
        { "# c\n,Id", "line 2: CSV的列名不能为空" },
        { "Id,\"", "line 1: CSV的列名不能只有一个引号" },
        // Characters whose low byte is a comma, quote, CR, LF or backslash are text, across blocks of any width.
        { "a,b\n" + Wide + "," + Wide + "\n" + Wide + ",x", "a|b ; " + Wide + "|" + Wide + " ; " + Wide + "|x" },
    };

    private const string Wide = "\u012C\u0122\u010A\u010D\u015C\uFF0C\u4E2C\u2C22\u012C\u0122\u010A\u010D\u015C\uFF0C\u4E2C\u2C22\u012C";

    [Theory]
    [MemberData(nameof(Cases))]
    public void Reads_the_dialect(string csv, string expected) => Assert.Equal(expected, Render(csv));

    [Fact]
    public void Rows_are_fresh_arrays_in_file_order()
    {
        var rows = CsvHelper.Deserialize("a,b\n1,2\n3,4", out var keys);

        Assert.Equal(["a", "b"], keys!);
        Assert.Equal(2, rows.Length);
        Assert.NotSame(rows[0], rows[1]);
        Assert.Equal(["3", "4"], rows[1]);
    }

    private static string Render(string csv)
    {
        try
        {
            var rows = CsvHelper.Deserialize(csv, out var keys);
            // No case expects "rows without header", so rows returned with null keys fail the
            // comparison.
            if (keys == null)
                return rows.Length == 0 ? "(no header)" : "rows without header";
            return string.Join(" ; ", rows.Select(row => string.Join("|", row)).Prepend(string.Join("|", keys)));
        }
        catch (CsvLineException e)
        {
            // Checked on each failed read, so the line in the message cannot drift from the Line
            // property.
            Assert.Equal($"解析第{e.Line}行失败", e.Message);
            return $"line {e.Line}: {e.InnerException!.Message}";
        }
    }
}
