/*
 * Pins how LoggingUtility.GetString turns a stack trace into text. The tests build traces from a
 * StackFrame of the test method itself and compare them with the text the same method gives for a
 * single frame, so the joining rule is checked apart from the frame format. A parallel run checks
 * that threads do not mix their output.
 */
using System.Diagnostics;

namespace QFrameCore.Extensions.Logging.Tests;

[Collection(StaticsCollection.Name)]
public sealed class LoggingUtilityTests
{
    [Theory]
    [InlineData(0, 0)]
    [InlineData(3, 3)]
    [InlineData(64, 64)]
    [InlineData(100, 64)]
    public void The_text_joins_at_most_the_top_frames_with_arrows(int frames, int written)
    {
        var frame = new StackFrame(0, needFileInfo: true);
        var frameText = LoggingUtility.GetString(new StackTrace(frame));

        var text = LoggingUtility.GetString(new StackTrace(Enumerable.Repeat(frame, frames)));

        // For 100 frames the expected text has 64 copies and 63 arrows; for 0 frames the join is
        // empty.
        Assert.Equal(string.Join(" => ", Enumerable.Repeat(frameText, written)), text);
    }

    [Fact]
    public void A_frame_reads_as_method_with_parameters_and_file_and_line()
    {
        var text = LoggingUtility.GetString(new StackTrace(new StackFrame(0, needFileInfo: true)));

        Assert.StartsWith($"{typeof(LoggingUtilityTests).FullName}.{nameof(A_frame_reads_as_method_with_parameters_and_file_and_line)}()", text);
        Assert.Matches(@" in .*LoggingUtilityTests\.cs:line \d+$", text);
    }

    [Fact]
    public void Each_thread_builds_its_own_text()
    {
        var frame = new StackFrame(0, needFileInfo: true);
        var expected = LoggingUtility.GetString(new StackTrace(Enumerable.Repeat(frame, 50)));

        var results = new string[8];
        // Each index writes its own slot, so the array needs no lock.
        Parallel.For(0, results.Length, i => results[i] = LoggingUtility.GetString(new StackTrace(Enumerable.Repeat(frame, 50))));

        Assert.All(results, r => Assert.Equal(expected, r));
    }
}
