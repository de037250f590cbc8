/*
 * Tests the static Binder, which maps interfaces to instances, and the static Log, which takes its
 * logger from those bindings. Both hold process-wide state, so the class belongs to the statics
 * collection and resets the Binder before each test and both afterwards. The log tests depend on
 * call order: a logger is bound, Log.ResetToBoundLogger makes Log choose again, and the next
 * message shows which logger was picked.
 */
using Engine;
using QConfig.Tests.Harness;

namespace QConfig.Tests;

[Collection(StaticsCollection.Name)]
public sealed class BinderAndLogTests : IDisposable
{
    public BinderAndLogTests() => Binder.Reset();

    public void Dispose()
    {
        // The bindings go first, so that Log chooses again with none of the test's loggers bound.
        Binder.Reset();
        Log.ResetToBoundLogger();
    }

    [Fact]
    public void Bindings_serve_values_and_single_instances_until_reset()
    {
        Assert.True(Binder.TryBindAsSingleton<IFileLoader, DefaultFileLoader>());
        var loader = Binder.GetInstance<IFileLoader>();
        Assert.Same(loader, Binder.GetInstance<IFileLoader>());
        // A second binding of the same interface is refused, as singleton or as value, and the
        // first instance stays in force.
        Assert.False(Binder.TryBindAsSingleton<IFileLoader, DefaultFileLoader>());
        Assert.False(Binder.TryBindToValue<IFileLoader>(new MemoryFileLoader()));
        Assert.Same(loader, Binder.GetInstance<IFileLoader>());

        Binder.Reset();

        Assert.False(Binder.HasBind<IFileLoader>());
        var log = new RecordingLog();
        Assert.Equal(typeof(ILog), Binder.BindToValue<ILog>(log).Type);
        Assert.Same(log, Binder.GetInstance<ILog>());
    }

    [Fact]
    public void A_singleton_first_asked_by_many_threads_is_made_once()
    {
        Binder.BindAsSingleton<ICounted, Counted>();
        // Cleared before the first request, so the count covers just the instances made by the
        // racing threads.
        Counted.Made = 0;
        // The barrier lets the 16 threads ask at nearly the same moment.
        using var start = new Barrier(16);
        var seen = new ICounted[16];
        var threads = Enumerable.Range(0, 16).Select(i => new Thread(() =>
        {
            start.SignalAndWait(ConfigHarness.Patience);
            seen[i] = Binder.GetInstance<ICounted>();
        })).ToList();
        threads.ForEach(t => t.Start());
        // Joining also makes the threads' writes to seen visible to the checks below.
        threads.ForEach(t => Assert.True(t.Join(ConfigHarness.Patience)));

        Assert.Equal(1, Counted.Made);
        Assert.All(seen, instance => Assert.Same(seen[0], instance));
    }

    [Fact]
    public void A_logger_bound_before_first_use_gets_the_messages_and_a_later_one_waits_for_SetLogger()
    {
        var early = new RecordingLog();
        Binder.BindToValue<ILog>(early);
        Log.ResetToBoundLogger();
        Log.Info("one {0}", 1);

        var late = new RecordingLog();
        // Log holds on to the logger it has already picked, so neither the reset nor the new
        // binding redirects the next message; only SetLogger does.
        Binder.Reset();
        Binder.BindToValue<ILog>(late);
        Log.Warn("two");
        Assert.Equal(["one 1", "two"], early.Entries.Select(e => e.Text));
        Assert.Empty(late.Entries);

        Log.SetLogger(late);
        Log.Debug("three");
        Assert.Equal("three", Assert.Single(late.Entries).Text);
    }

    [Fact]
    public void The_default_logger_writes_to_the_engine_log()
    {
        Log.ResetToBoundLogger();
        int thread = Environment.CurrentManagedThreadId;
        var lines = new List<(string Text, LogType Type)>();
        LogCallback capture = (text, _, type) =>
        {
            // The event can be raised from other threads too, and their lines would shift the
            // indexes checked below.
            if (Environment.CurrentManagedThreadId == thread)
                lines.Add((text, type));
        };
        EngineLog.LogReceivedThreaded += capture;
        // The echo switch is static, so its old value is put back in the finally block even if a
        // log call throws.
        bool echo = EngineLog.EchoToStdout;
        EngineLog.EchoToStdout = false;
        try
        {
            Log.Warn("解析器重复注册: {0}", typeof(BinderAndLogTests));
            // Without arguments the text must skip formatting, since string.Format would throw on
            // {stay}.
            Log.Error("braces {stay} as written");
            Log.Info("info");
            Log.Error(new FormatException("inner"), "failed: {0}", "file.csv");
        }
        finally
        {
            EngineLog.LogReceivedThreaded -= capture;
            EngineLog.EchoToStdout = echo;
        }

        Assert.Equal(("解析器重复注册: " + typeof(BinderAndLogTests).FullName, LogType.Warning), lines[0]);
        Assert.Equal(("braces {stay} as written", LogType.Error), lines[1]);
        Assert.Equal(("info", LogType.Log), lines[2]);
        // An error logged with an exception arrives as LogType.Exception, not LogType.Error.
        Assert.Equal(LogType.Exception, lines[3].Type);
        Assert.Contains("failed: file.csv", lines[3].Text);
    }

    public interface ICounted;

    private sealed class Counted : ICounted
    {
        public static int Made;

        /// <summary>
        /// The pause keeps the constructor running for 20 ms, so a lazy creation without a lock
        /// would let other threads in and raise the count above 1.
        /// </summary>
        public Counted()
        {
            Interlocked.Increment(ref Made);
            Thread.Sleep(20);
        }
    }
}
