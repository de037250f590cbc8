/*
 * Checks the worker pool that runs parse jobs: how many threads it makes, how it survives failing
 * items and loggers, how it shuts down, and which culture its threads use. Most tests ask for a
 * single worker, so items run one after another in queue order, and a later item's Outcome proves
 * that the earlier one is over. The constructor installs a recording logger in the process-wide
 * Log and Dispose takes it out again, so these tests must not run beside others that use Log.
 */
using System.Globalization;
using QConfig.Tests.Harness;

namespace QConfig.Tests;

[Collection(StaticsCollection.Name)]
public sealed class ThreadPoolTests : IDisposable
{
    private readonly RecordingLog log = new();

    public ThreadPoolTests() => Log.SetLogger(log);

    public void Dispose() => Log.ResetToBoundLogger();

    /// <summary>
    /// With 8 processors a request of 3 is kept, while 0, -1 and 16 all give 8 - 1 = 7. With one
    /// processor nothing is left after the main thread's share, yet there is still one worker.
    /// </summary>
    [Theory]
    [InlineData(0, 8, 7)]
    [InlineData(3, 8, 3)]
    [InlineData(16, 8, 7)]
    [InlineData(-1, 8, 7)]
    [InlineData(0, 1, 1)]
    [InlineData(4, 1, 1)]
    public void Thread_count_leaves_one_processor_for_the_main_thread(int requested, int processors, int expected)
    {
        using var pool = new ThreadPool(requested, processors);

        Assert.Equal(expected, pool.ThreadCount);
        Assert.All(pool.Threads, thread => Assert.False(thread.IsBackground));
        Assert.Equal($"QConfig创建了{expected}个工作线程", log.Entries[0].Text);
    }

    [Fact]
    public void A_throwing_item_is_logged_and_the_same_worker_runs_the_next()
    {
        using var pool = new ThreadPool(1, 2);
        var ran = new Outcome<int>();
        // Written by the worker and read by the test without a lock. That is sound because the
        // second item sets the Outcome only after the first has run on the same thread.
        int failedOn = 0;

        pool.QueueUserWorkItem(_ =>
        {
            failedOn = Environment.CurrentManagedThreadId;
            throw new InvalidOperationException("item");
        }, null);
        pool.QueueUserWorkItem(_ => ran.Set(Environment.CurrentManagedThreadId), null);

        int nextRanOn = ran.Wait();
        Assert.Equal(failedOn, nextRanOn);
        Assert.Equal("item", Assert.Single(log.Entries, e => e.Text == "解析配置表的工作线程异常").Exception!.Message);
    }

    [Fact]
    public void A_logger_that_throws_while_reporting_does_not_end_the_worker()
    {
        using var pool = new ThreadPool(1, 2);
        var errors = new StringWriter();
        var originalError = Console.Error;
        Console.SetError(errors);
        Log.SetLogger(new ThrowingLog());
        // Both the error stream and the logger are process-wide, so they are put back even when an
        // assertion fails; the pool itself is disposed only after that.
        try
        {
            var ran = new Outcome<bool>();
            pool.QueueUserWorkItem(_ => throw new InvalidOperationException("item"), null);
            pool.QueueUserWorkItem(_ => ran.Set(true), null);

            // Besides showing that the worker goes on, this wait makes sure the fallback text has
            // been written to the error stream before it is read below.
            Assert.True(ran.Wait());
            Assert.True(pool.Threads[0].IsAlive);
            Assert.Contains("解析配置表的工作线程异常", errors.ToString());
        }
        finally
        {
            Console.SetError(originalError);
            Log.SetLogger(log);
        }
    }

    [Fact]
    public void Dispose_lets_the_running_item_finish_and_drops_the_queued_ones()
    {
        var pool = new ThreadPool(1, 2);
        // Taken now because the pool reports no threads once disposed.
        var worker = pool.Threads[0];
        using var started = new ManualResetEventSlim();
        bool runningCompleted = false;
        int queuedRan = 0;
        pool.QueueUserWorkItem(_ =>
        {
            started.Set();
            // Holds the only worker until Dispose has asked for exit, so the three items queued
            // behind it cannot start earlier. The time limit keeps a broken Dispose from hanging
            // the run.
            SpinWait.SpinUntil(() => pool.ExitRequested, ConfigHarness.Patience);
            runningCompleted = true;
        }, null);
        // Without this wait Dispose could come before the worker picks up the first item, which
        // would then be dropped like the others.
        Assert.True(started.Wait(ConfigHarness.Patience));
        for (int i = 0; i < 3; i++)
            pool.QueueUserWorkItem(_ => Interlocked.Increment(ref queuedRan), null);

        pool.Dispose();

        Assert.True(runningCompleted);
        Assert.Equal(0, queuedRan);
        Assert.False(worker.IsAlive);
        Assert.Equal(0, pool.ThreadCount);
        Assert.Equal(1, log.Count("QConfig销毁了1个工作线程"));

        // A second Dispose does nothing: the count of the log message stays at 1.
        pool.Dispose();
        Assert.Equal(1, log.Count("QConfig销毁了1个工作线程"));
        Assert.Throws<ObjectDisposedException>(() => pool.QueueUserWorkItem(_ => { }, null));
    }

    [Fact]
    public void A_worker_cannot_dispose_its_own_pool()
    {
        using var pool = new ThreadPool(1, 2);
        var outcome = new Outcome<Exception?>();

        // Record.Exception catches the refusal on the worker and hands it to the test thread;
        // uncaught, it would only end up in the log.
        pool.QueueUserWorkItem(_ => outcome.Set(Record.Exception(pool.Dispose)), null);

        Assert.IsType<InvalidOperationException>(outcome.Wait());
        Assert.Equal(1, pool.ThreadCount);
    }

    [Fact]
    public void Workers_parse_numbers_in_the_invariant_culture_whatever_the_main_culture()
    {
        var german = CultureInfo.GetCultureInfo("de-DE");
        var mainCulture = CultureInfo.CurrentCulture;
        var defaultCulture = CultureInfo.DefaultThreadCurrentCulture;
        CultureInfo.CurrentCulture = german;
        // New threads start with this default, so the pool has to set the invariant culture itself
        // for the last assertion to hold.
        CultureInfo.DefaultThreadCurrentCulture = german;
        try
        {
            // Proves the setup works: in German the dot separates groups, so "1.5" reads as 15.
            Assert.Equal(15.0, double.Parse("1.5"));
            using var pool = new ThreadPool(2);
            var parsed = new Outcome<double>();

            pool.QueueUserWorkItem(_ => parsed.Set(double.Parse("1.5")), null);

            Assert.Equal(1.5, parsed.Wait());
        }
        finally
        {
            CultureInfo.CurrentCulture = mainCulture;
            CultureInfo.DefaultThreadCurrentCulture = defaultCulture;
        }
    }

    /// <summary>
    /// Fails only in the Error overloads, so creating and disposing a pool can still log through
    /// the others.
    /// </summary>
    private sealed class ThrowingLog : ILog
    {
        public void Debug(string message, params object?[] args)
        {
        }

        public void Info(string message, params object?[] args)
        {
        }

        public void Warn(string message, params object?[] args)
        {
        }

        public void Error(string message, params object?[] args) => throw new IOException("log sink down");

        public void Error(Exception exception, string message, params object?[] args) =>
            throw new IOException("log sink down");
    }
}
