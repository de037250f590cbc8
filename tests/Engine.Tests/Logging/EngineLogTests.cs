/*
 * Checks `EngineLog` from its entry points to its two outputs, the `LogReceivedThreaded` callback
 * and the echo to stdout. The tests subscribe a handler, log, unsubscribe in a finally, and only
 * then look at what was collected; `Capture` wraps that sequence for the tests of line types and
 * stack traces. Handlers, trace settings and `Console.Out` are process-wide, so each test must put
 * back what it changed, and the class runs in the statics collection.
 */
using System.Collections.Concurrent;

namespace Engine.Tests;

[Collection(StaticsCollection.Name)]
public sealed class EngineLogTests
{
    private const int Threads = 8;
    private const int LinesPerThread = 10_000;

    [Fact]
    public void The_threaded_callback_gets_each_line_once_on_the_thread_that_logged_it()
    {
        // Handlers run on the logging threads, eight at once, so the collection has to be
        // thread-safe.
        var delivered = new ConcurrentQueue<(string Line, int ThreadId)>();
        var loggingThreads = new int[Threads];
        LogCallback capture = (condition, _, _) => delivered.Enqueue((condition, Environment.CurrentManagedThreadId));
        LogCallback churn = (_, _, _) => { };
        // Saved and restored around the test, which would otherwise echo 80,000 lines.
        var echo = EngineLog.EchoToStdout;
        EngineLog.EchoToStdout = false;
        EngineLog.LogReceivedThreaded += capture;
        try
        {
            var stop = false;
            // Handlers come and go on another thread while the lines are logged.
            var churner = new Thread(() =>
            {
                // The volatile read makes the loop see the flag that the test thread sets.
                while (!Volatile.Read(ref stop))
                {
                    EngineLog.LogReceivedThreaded += churn;
                    EngineLog.LogReceivedThreaded -= churn;
                }
            });
            churner.Start();
            var writers = Enumerable.Range(0, Threads).Select(index => new Thread(() =>
            {
                // Stored before the first line is logged, to be compared with the thread each
                // handler call ran on.
                loggingThreads[index] = Environment.CurrentManagedThreadId;
                for (var line = 0; line < LinesPerThread; line++)
                    EngineLog.Log($"{index}:{line}");
            })).ToList();
            writers.ForEach(thread => thread.Start());
            // The writers finish before the churner is told to stop, so handlers change during the
            // whole run.
            Assert.All(writers, thread => Assert.True(thread.Join(TimeSpan.FromSeconds(60))));
            Volatile.Write(ref stop, true);
            Assert.True(churner.Join(TimeSpan.FromSeconds(10)));
        }
        finally
        {
            EngineLog.LogReceivedThreaded -= capture;
            EngineLog.EchoToStdout = echo;
        }

        var lines = delivered.ToArray();
        // 8 threads of 10,000 lines make 80,000 deliveries. As many distinct texts as deliveries
        // means that no line came twice, and so that none is missing.
        Assert.Equal(Threads * LinesPerThread, lines.Length);
        Assert.Equal(lines.Length, lines.Select(entry => entry.Line).Distinct().Count());
        // The part before the colon is the writer's index: "3:17" must have arrived on the thread
        // stored in `loggingThreads[3]`.
        Assert.All(lines, entry => Assert.Equal(loggingThreads[int.Parse(entry.Line.Split(':')[0])], entry.ThreadId));
    }

    [Fact]
    public void Each_entry_point_gives_its_type_text_and_the_stack_trace_its_type_is_set_to_take()
    {
        var entries = Capture(() =>
        {
            EngineLog.Log("plain", context: new SceneObject("ctx"));
            EngineLog.Warning(42);
            EngineLog.Error(null);
            // An assertion that holds logs nothing, so these six calls give five entries.
            EngineLog.Assert(true, "never");
            EngineLog.Assert(false);
            EngineLog.Exception(Thrown());
        });

        Assert.Equal([
            ("plain", LogType.Log), ("42", LogType.Warning), ("Null", LogType.Error),
            ("Assertion failed", LogType.Assert), ("System.InvalidOperationException: kaput", LogType.Exception),
        ], entries.Select(entry => (entry.Condition, entry.Type)));
        // Plain lines take no trace unless asked to; the others a full one.
        Assert.Equal("", entries[0].StackTrace);
        // Entries 1 to 3 are the warning, the error and the failed assertion.
        Assert.All(entries.Skip(1).Take(3), entry => AssertTraceOfThisTest(entry.StackTrace, withFiles: true));
        // An exception line carries the trace of the throw, not of the log call.
        Assert.Contains(nameof(Thrown), entries[^1].StackTrace);
    }

    [Theory]
    [InlineData(LogType.Log, StackTraceCapture.Full)]
    [InlineData(LogType.Log, StackTraceCapture.Methods)]
    [InlineData(LogType.Warning, StackTraceCapture.None)]
    [InlineData(LogType.Warning, StackTraceCapture.Methods)]
    [InlineData(LogType.Error, StackTraceCapture.None)]
    [InlineData(LogType.Assert, StackTraceCapture.Methods)]
    public void A_log_type_takes_the_stack_trace_it_is_set_to(LogType type, StackTraceCapture capture)
    {
        // The setting is process-wide, so it is put back in the finally even when logging throws.
        var before = EngineLog.GetStackTraceCapture(type);
        EngineLog.SetStackTraceCapture(type, capture);
        List<(string Condition, string StackTrace, LogType Type)> entries;
        try
        {
            entries = Capture(() =>
            {
                EngineLog.Log("plain");
                EngineLog.Warning("warning");
                EngineLog.Error("error");
                EngineLog.Assert(false, "assert");
            });
        }
        finally
        {
            EngineLog.SetStackTraceCapture(type, before);
        }

        // `Single` also checks that the type was logged exactly once.
        var trace = entries.Single(entry => entry.Type == type).StackTrace;
        if (capture == StackTraceCapture.None)
            Assert.Equal("", trace);
        else
            AssertTraceOfThisTest(trace, withFiles: capture == StackTraceCapture.Full);
        // With the old value back, plain lines take no trace and warnings a full one; a setting
        // leaked by an earlier case would fail here.
        Assert.Equal(StackTraceCapture.None, EngineLog.GetStackTraceCapture(LogType.Log));
        Assert.Equal(StackTraceCapture.Full, EngineLog.GetStackTraceCapture(LogType.Warning));
    }

    [Fact]
    public void Exception_lines_and_unknown_captures_have_no_setting()
    {
        // An exception line takes its trace from the exception, so even a valid capture is refused
        // for it.
        Assert.Throws<ArgumentOutOfRangeException>(() => EngineLog.SetStackTraceCapture(LogType.Exception, StackTraceCapture.None));
        Assert.Throws<ArgumentOutOfRangeException>(() => EngineLog.GetStackTraceCapture((LogType)17));
        Assert.Throws<ArgumentOutOfRangeException>(() => EngineLog.SetStackTraceCapture(LogType.Log, (StackTraceCapture)3));
        // The refused value above must leave the setting as it was.
        Assert.Equal(StackTraceCapture.None, EngineLog.GetStackTraceCapture(LogType.Log));
    }

    /// <summary>
    /// Runs the given calls and returns what the callback received, in order. The list has no lock,
    /// so `log` must do its logging on the calling thread.
    /// </summary>
    private static List<(string Condition, string StackTrace, LogType Type)> Capture(Action log)
    {
        var entries = new List<(string Condition, string StackTrace, LogType Type)>();
        LogCallback capture = (condition, stackTrace, type) => entries.Add((condition, stackTrace, type));
        EngineLog.LogReceivedThreaded += capture;
        try
        {
            log();
        }
        finally
        {
            EngineLog.LogReceivedThreaded -= capture;
            // Runs even when `log` throws, so engine statics don't carry over into the next test.
            EngineLoop.ResetStatics();
        }
        return entries;
    }

    // The trace starts at the caller of the entry point: the engine's own frames are left out.
    private static void AssertTraceOfThisTest(string trace, bool withFiles)
    {
        Assert.Contains(nameof(EngineLogTests), trace);
        // The dot matters: it matches frames of `EngineLog` itself but not those of
        // `EngineLogTests`.
        Assert.DoesNotContain("EngineLog.", trace);
        // Lambdas compile into a class nested in this one, so their frames have this prefix too.
        Assert.StartsWith("   at Engine.Tests.EngineLogTests.", trace);
        // The runtime writes ":line " only for frames with file information, which tells a full
        // trace from one with methods only.
        Assert.Equal(withFiles, trace.Contains(":line ", StringComparison.Ordinal));
    }

    [Fact]
    public void A_failing_handler_keeps_the_line_from_neither_the_other_handlers_nor_the_echo()
    {
        var echoed = new StringWriter();
        var stdout = Console.Out;
        var received = new List<string>();
        LogCallback failing = (_, _, _) => throw new InvalidOperationException("handler failed");
        LogCallback receiving = (condition, _, _) => received.Add(condition);
        Console.SetOut(echoed);
        // The failing handler is subscribed first: if its exception escaped, the second handler
        // would never be called.
        EngineLog.LogReceivedThreaded += failing;
        EngineLog.LogReceivedThreaded += receiving;
        try
        {
            EngineLog.Warning("still here");
        }
        finally
        {
            EngineLog.LogReceivedThreaded -= failing;
            EngineLog.LogReceivedThreaded -= receiving;
            Console.SetOut(stdout);
        }

        Assert.Equal(["still here"], received);
        Assert.Contains("[Warning] still here", echoed.ToString());
    }

    [Fact]
    public void An_error_with_its_exception_echoes_one_line_and_gives_the_callback_the_exceptions_trace()
    {
        var echoed = new StringWriter();
        var stdout = Console.Out;
        var entries = new List<(string Condition, string StackTrace, LogType Type)>();
        LogCallback capture = (condition, stackTrace, type) => entries.Add((condition, stackTrace, type));
        Console.SetOut(echoed);
        EngineLog.LogReceivedThreaded += capture;
        try
        {
            EngineLog.ErrorWithException("the start failed", Thrown());
        }
        finally
        {
            EngineLog.LogReceivedThreaded -= capture;
            Console.SetOut(stdout);
        }

        // One call gives one entry: the message is the condition, and the exception goes into the
        // stack trace.
        var (condition, stackTrace, type) = Assert.Single(entries);
        Assert.Equal(("the start failed", LogType.Error), (condition, type));
        Assert.StartsWith("System.InvalidOperationException: kaput", stackTrace);
        Assert.Contains(nameof(Thrown), stackTrace);
        // Full equality, so the echo may hold neither the exception nor its trace.
        Assert.Equal("[Error] the start failed" + Environment.NewLine, echoed.ToString());
    }

    /// <summary>
    /// An exception has no stack trace until it is thrown, so it is thrown and caught here, which
    /// puts this method's name in the trace.
    /// </summary>
    private static InvalidOperationException Thrown()
    {
        try
        {
            throw new InvalidOperationException("kaput");
        }
        catch (InvalidOperationException ex)
        {
            return ex;
        }
    }
}
