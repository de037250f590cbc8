using System.Globalization;

namespace Boot.Tests.Log;

public sealed class LogLineWriterTests
{
    [Fact]
    public void Lines_carry_the_time_to_the_millisecond_through_second_and_day_changes()
    {
        var start = new DateTime(2024, 12, 31, 23, 59, 58, 7, DateTimeKind.Local);
        // Within one second, across a second, across a day and a year, back in time, and the boundaries of the digits.
        var offsets = new[] { 0, 63, 56, 874, 1, 999, 1000, 1001, 1993, -86_400_000, 40, 3_600_000 };
        var writer = new LogLineWriter();
        var output = new StringWriter();
        var expected = new StringWriter();
        var time = start;
        foreach (var offset in offsets)
        {
            time = time.AddMilliseconds(offset).AddTicks(9_999);
            writer.Write(output, new FileLogServices.LogEventInfo(time, "line", "I", "not written"));
            expected.Write(time.ToString("yyyy-MM-dd HH:mm:ss.fff", CultureInfo.InvariantCulture) + " I line\n");
        }

        Assert.Equal(expected.ToString(), output.ToString());
    }

    [Theory]
    [InlineData("I", "info 你好", "trace", "2024-03-05 06:07:08.009 I info 你好\n")]
    [InlineData("W", "careful", "trace", "2024-03-05 06:07:08.009 W careful\n")]
    [InlineData("A", "asserted", "trace", "2024-03-05 06:07:08.009 A asserted\n")]
    [InlineData("", "unknown type", "trace", "2024-03-05 06:07:08.009  unknown type\n")]
    [InlineData("E", "boom", "   at A()\n   at B()", "2024-03-05 06:07:08.009 E boom\n   at A()\n   at B()\n")]
    [InlineData("E", "no trace", "", "2024-03-05 06:07:08.009 E no trace\n\n")]
    public void Only_error_lines_carry_their_stack_trace_below(string letter, string message, string stackTrace, string line)
    {
        var output = new StringWriter();
        new LogLineWriter().Write(output, new FileLogServices.LogEventInfo(new DateTime(2024, 3, 5, 6, 7, 8, 9), message, letter, stackTrace));

        Assert.Equal(line, output.ToString());
    }
}
