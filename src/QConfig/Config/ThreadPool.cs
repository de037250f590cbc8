using System.Collections.Concurrent;
using System.Globalization;

namespace QConfig;

/// <summary>
/// The framework's own fixed set of foreground worker threads for parse steps. Items run in arrival
/// order under the invariant culture; only Dispose ends the threads.
/// </summary>
public sealed class ThreadPool : IDisposable
{
    public const int MaxConcurrentWorkItems = 1000000;

    private readonly ConcurrentQueue<WorkItem> queue = new();
    private SemaphoreSlim? semaphore;
    private int exit;
    private Thread[]? threads;

    public ThreadPool(int threadCount = 0)
        : this(threadCount, Environment.ProcessorCount)
    {
    }

    internal ThreadPool(int threadCount, int processorCount)
    {
        semaphore = new SemaphoreSlim(0, MaxConcurrentWorkItems);
        var workerSemaphore = semaphore;
        threads = new Thread[CountThreads(threadCount, processorCount)];
        for (int i = 0; i < threads.Length; i++)
        {
            threads[i] = new Thread(() => RunWorker(workerSemaphore))
            {
                IsBackground = false,
                Name = "QConfig Worker " + (i + 1),
            };
            threads[i].Start();
        }

        Log.Info("QConfig创建了{0}个工作线程", threads.Length);
    }

    /// <summary>Number of workers; 0 once disposed.</summary>
    public int ThreadCount => Volatile.Read(ref threads)?.Length ?? 0;

    /// <summary>The workers, for checks that they have ended (tests only).</summary>
    internal IReadOnlyList<Thread> Threads => Volatile.Read(ref threads) ?? [];

    /// <summary>Dispose has begun (tests only).</summary>
    internal bool ExitRequested => Volatile.Read(ref exit) != 0;

    /// <summary>At most processors - 1 (leaving one for the main thread), at least 1.</summary>
    internal static int CountThreads(int threadCount, int processorCount)
    {
        int count = processorCount - 1;
        if (threadCount > 0)
            count = Math.Min(threadCount, count);
        return Math.Max(1, count);
    }

    public void QueueUserWorkItem(Action<object?> callback, object? state)
    {
        var signal = Volatile.Read(ref semaphore) ?? throw new ObjectDisposedException(nameof(ThreadPool));
        queue.Enqueue(new WorkItem(callback, state));
        signal.Release();
    }

    /// <summary>Stops and joins the workers; items still queued are dropped.</summary>
    public void Dispose()
    {
        var workers = Volatile.Read(ref threads);
        if (workers == null)
            return;
        if (Array.IndexOf(workers, Thread.CurrentThread) >= 0)
            throw new InvalidOperationException("QConfig的工作线程不能销毁它所在的线程池");

        Volatile.Write(ref exit, 1);
        Interlocked.MemoryBarrier();
        semaphore!.Release(workers.Length);
        foreach (var worker in workers)
            worker.Join();
        semaphore.Dispose();
        semaphore = null;
        Log.Info("QConfig销毁了{0}个工作线程", workers.Length);
        Volatile.Write(ref threads, null);
    }

    /// <summary>The items no worker took; for the owner to hand on once the pool is disposed.</summary>
    internal List<WorkItem> TakeQueued()
    {
        var left = new List<WorkItem>();
        while (queue.TryDequeue(out var item))
            left.Add(item);
        return left;
    }

    private void RunWorker(SemaphoreSlim signal)
    {
        CultureInfo.CurrentCulture = CultureInfo.InvariantCulture;
        while (true)
        {
            Interlocked.MemoryBarrier();
            if (Volatile.Read(ref exit) != 0)
                return;
            if (queue.TryDequeue(out var item))
                Process(item);
            else
                signal.Wait();
        }
    }

    /// <summary>Runs one item as a worker does: a throw is logged, not raised.</summary>
    internal static void Process(WorkItem item)
    {
        try
        {
            item.Callback(item.State);
        }
        catch (Exception ex)
        {
            ReportFailure(ex);
        }
    }

    // A logger that throws here must not end the process: the worker falls back to standard error.
    private static void ReportFailure(Exception ex)
    {
        try
        {
            Log.Error(ex, "解析配置表的工作线程异常");
        }
        catch (Exception logFailure)
        {
            try
            {
                Console.Error.WriteLine("解析配置表的工作线程异常: " + ex + Environment.NewLine + logFailure);
            }
            catch (IOException)
            {
            }
        }
    }
}
