/*
 * Checks what the ZLogger engine-console sink leaves in the engine's log: the line text, the log
 * type, the stack trace and the behaviour after shutdown. The constructor wires a logger factory
 * to that sink, the tests log through QLog calls, and EngineLogCapture collects what arrives.
 * Lines then reduces the capture to pairs of text and type for the assertions. The engine log is
 * process-wide, so the capture is released after each test.
 */
using Engine;
using Microsoft.Extensions.Logging;
using ZLogger;

namespace QFrameCore.Extensions.Logging.Tests;

[Collection(StaticsCollection.Name)]
public sealed class EngineConsoleLogProcessorTests : IDisposable
{
    private readonly EngineLogCapture mLog = new(quiet: true);
    private readonly ILoggerFactory mFactory;

    public EngineConsoleLogProcessorTests()
    {
        mFactory = LoggerFactory.Create(builder => builder.SetMinimumLevel(LogLevel.Trace).AddZLoggerEngineConsole(options =>
        {
            options.PrettyStackTrace = true;
            options.StackTraceSkipFrames = 7;
            // Splits the tests in two: Information lines stay bare, while Warning and above get a
            // trace appended, which is why the theory below compares only the start of the text.
            options.StackTraceMinimumLevel = LogLevel.Warning;
            options.UsePlainTextFormatter(f => f.SetPrefixFormatter($"[{0}] ", static (in MessageTemplate t, in LogInfo info) => t.Format(info.Category)));
        }));
    }

    public void Dispose()
    {
        mLog.Dispose();
        mFactory.Dispose();
    }

    /// <summary>
    /// Builds a new list on each read, so entries logged later show only when it is read again.
    /// </summary>
    private IReadOnlyList<(string Condition, LogType Type)> Lines => [.. mLog.Lines.Select(l => (l.Condition, l.Type))];

    [Theory]
    [InlineData(LogLevel.Trace, LogType.Log)]
    [InlineData(LogLevel.Information, LogType.Log)]
    [InlineData(LogLevel.Warning, LogType.Warning)]
    [InlineData(LogLevel.Error, LogType.Error)]
    [InlineData(LogLevel.Critical, LogType.Error)]
    public void Entries_reach_the_engine_log_with_the_category_prefix_and_their_kind(LogLevel level, LogType type)
    {
        mFactory.CreateLogger("Game.Shop").QLog(level, $"bought {3} items");

        var (condition, loggedType) = Assert.Single(Lines);
        Assert.Equal(type, loggedType);
        Assert.StartsWith("[Game.Shop] bought 3 items", condition);
    }

    [Fact]
    public void Warnings_and_above_carry_the_tidied_trace_of_the_call_after_a_line_break()
    {
        var logger = mFactory.CreateLogger("Game.Shop");

        logger.QLogInformation($"info");
        logger.QLogWarning($"warn");

        Assert.Equal("[Game.Shop] info", Lines[0].Condition);
        // Message and trace share one engine entry, so the first piece is the message and the
        // second is the top frame.
        var lines = Lines[1].Condition.Split('\n');
        Assert.Equal("[Game.Shop] warn", lines[0]);
        Assert.StartsWith($"{typeof(EngineConsoleLogProcessorTests).FullName}.{nameof(Warnings_and_above_carry_the_tidied_trace_of_the_call_after_a_line_break)}()", lines[1]);
        Assert.DoesNotContain(lines, line => line.StartsWith("ZLogger.") || line.StartsWith("Microsoft.Extensions.Logging."));
    }

    [Fact]
    public void Scopes_stay_out_of_the_text()
    {
        var logger = mFactory.CreateLogger("Game.Shop");

        // Uses the key under which QLog stores its own trace scope, so a sink that printed scopes
        // would show it here.
        using (logger.BeginScope(new[] { new KeyValuePair<string, object?>("stack-trace", "frames") }))
        {
            logger.QLogInformation($"inside");
        }

        Assert.Equal("[Game.Shop] inside", Assert.Single(Lines).Condition);
    }

    [Fact]
    public void After_disposal_entries_are_dropped_quietly()
    {
        var logger = mFactory.CreateLogger("Game.Shop");
        logger.QLogInformation($"before");

        mFactory.Dispose();
        logger.QLogInformation($"while quitting");
        // An error also asks for a trace, so both kinds of entry are tried after shutdown.
        logger.QLogError($"while quitting");

        Assert.Equal("[Game.Shop] before", Assert.Single(Lines).Condition);
    }
}
