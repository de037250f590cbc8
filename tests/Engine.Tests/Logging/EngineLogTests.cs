using System.Collections.Concurrent;

namespace Engine.Tests;

[Collection(EngineStaticsCollection.Name)]
public sealed class EngineLogTests
{
    private const int Threads = 8;
    private const int LinesPerThread = 10_000;

    [Fact]
    public void The_threaded_callback_gets_each_line_once_on_the_thread_that_logged_it()
    {
        var delivered = new ConcurrentQueue<(string Line, int ThreadId)>();
        var loggingThreads = new int[Threads];
        LogCallback capture = (condition, _, _) => delivered.Enqueue((condition, Environment.CurrentManagedThreadId));
        LogCallback churn = (_, _, _) => { };
        var echo = EngineLog.EchoToStdout;
        EngineLog.EchoToStdout = false;
        EngineLog.LogReceivedThreaded += capture;
        try
        {
            var stop = false;
            // Handlers come and go on another thread while the lines are logged.
            var churner = new Thread(() =>
            {
                while (!Volatile.Read(ref stop))
                {
                    EngineLog.LogReceivedThreaded += churn;
                    EngineLog.LogReceivedThreaded -= churn;
                }
            });
            churner.Start();
            var writers = Enumerable.Range(0, Threads).Select(index => new Thread(() =>
            {
                loggingThreads[index] = Environment.CurrentManagedThreadId;
                for (var line = 0; line < LinesPerThread; line++)
                    EngineLog.Log($"{index}:{line}");
            })).ToList();
            writers.ForEach(thread => thread.Start());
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
        Assert.Equal(Threads * LinesPerThread, lines.Length);
        Assert.Equal(lines.Length, lines.Select(entry => entry.Line).Distinct().Count());
        Assert.All(lines, entry => Assert.Equal(loggingThreads[int.Parse(entry.Line.Split(':')[0])], entry.ThreadId));
    }

    [Fact]
    public void Each_entry_point_gives_its_type_text_and_a_stack_trace_of_the_call()
    {
        var entries = new List<(string Condition, string StackTrace, LogType Type)>();
        LogCallback capture = (condition, stackTrace, type) => entries.Add((condition, stackTrace, type));
        EngineLog.LogReceivedThreaded += capture;
        try
        {
            EngineLog.Log("plain", context: new SceneObject("ctx"));
            EngineLog.Warning(42);
            EngineLog.Error(null);
            EngineLog.Assert(true, "never");
            EngineLog.Assert(false);
            EngineLog.Exception(Thrown());
        }
        finally
        {
            EngineLog.LogReceivedThreaded -= capture;
            EngineLoop.ResetStatics();
        }

        Assert.Equal([
            ("plain", LogType.Log), ("42", LogType.Warning), ("Null", LogType.Error),
            ("Assertion failed", LogType.Assert), ("System.InvalidOperationException: kaput", LogType.Exception),
        ], entries.Select(entry => (entry.Condition, entry.Type)));
        Assert.All(entries.Take(4), entry =>
        {
            Assert.Contains(nameof(Each_entry_point_gives_its_type_text_and_a_stack_trace_of_the_call), entry.StackTrace);
            Assert.DoesNotContain("EngineLog.", entry.StackTrace);
        });
        Assert.Contains(nameof(Thrown), entries[^1].StackTrace);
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

        var (condition, stackTrace, type) = Assert.Single(entries);
        Assert.Equal(("the start failed", LogType.Error), (condition, type));
        Assert.StartsWith("System.InvalidOperationException: kaput", stackTrace);
        Assert.Contains(nameof(Thrown), stackTrace);
        Assert.Equal("[Error] the start failed" + Environment.NewLine, echoed.ToString());
    }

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
