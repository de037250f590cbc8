using System.Collections;

namespace QConfig;

/// <summary>The component half: frame step, the phase routine, listeners and the worker pool.</summary>
public sealed partial class ConfigManager
{
    /// <summary>Worker threads parsing for this manager; 0 while asynchronous parsing is off.</summary>
    public int BackgroundThreadCount => SupportAsyncParsing ? threadPool?.ThreadCount ?? 0 : 0;

    internal ThreadPool? WorkerPool => threadPool;

    /// <summary>Starts every queued job's load, then reports the phase's progress.</summary>
    public override void Tick()
    {
        while (loadQueue.TryDequeue(out var job))
            LoadJob(job);
        var batch = batchRequest;
        if (batch != null && progressListener.Length > 0)
            InvokeProgressListener(batch.Progress);
    }

    /// <summary>
    /// The routine of one phase, for the engine's routine runner. Creating it does nothing; its first step
    /// checks the phase and asks the parsers, yielding the phase's batch, and its second step post-parses.
    /// </summary>
    public IEnumerator Parse(ParsePhase phase, bool loadAsync = true)
    {
        var required = phase switch
        {
            ParsePhase.Launch => ConfigManagerStatus.BeforeParsingLaunch,
            ParsePhase.Game => ConfigManagerStatus.BeforeParsingGame,
            _ => throw new InvalidOperationException("不支持的解析阶段: " + phase),
        };
        if (status != required)
            throw new InvalidOperationException("当前状态不支持该解析阶段: " + status);
        status = required + 1;

        var (batch, joined) = ParseInternal(phase, loadAsync);
        batchRequest = batch;
        yield return batch;

        batchRequest = null;
        PostParse(joined);
        status = status == ConfigManagerStatus.ParsingLaunch
            ? ConfigManagerStatus.BeforeParsingGame
            : ConfigManagerStatus.ParsePhaseFinished;
        InvokeProgressListener(1f);
        InvokeParseFinishedListener(phase);
    }

    /// <summary>Replaces or removes the worker pool between phases.</summary>
    public void ResetThreadPool(int threadCount)
    {
        if (IsParsing)
            throw new InvalidOperationException("当前状态不能修改线程池: " + status);

        // Whatever the flag says (a SyncParseScope clears it), an existing pool is disposed, never dropped.
        SwapThreadPool(threadCount > 0 ? new ThreadPool(threadCount) : null);
    }

    /// <summary>Runs on the pool with asynchronous parsing on, else at once on the calling thread.</summary>
    public void QueueUserWorkItem(Action<object?> callback, object? state)
    {
        if (!TryQueueOnPool(callback, state))
            callback(state);
    }

    public void RegisterProgressListener(Action<float> listener) =>
        progressListener = WithListener(progressListener, listener);

    public void UnregisterProgressListener(Action<float> listener) =>
        progressListener = WithoutListener(progressListener, listener);

    public void RegisterParseFinishedListener(Action<ParsePhase> listener) =>
        parseFinishedListener = WithListener(parseFinishedListener, listener);

    public void UnregisterParseFinishedListener(Action<ParsePhase> listener) =>
        parseFinishedListener = WithoutListener(parseFinishedListener, listener);

    /// <summary>A scope's end restores asynchronous parsing only while there is a pool to parse on.</summary>
    internal void RestoreAsyncParsing(bool enabled) => SupportAsyncParsing = enabled && threadPool != null;

    protected override void OnDestroyed()
    {
        Binder.Reset();
        // Work still queued on the pool is dropped with it.
        Publish(null)?.Dispose();
    }

    private static T[] WithListener<T>(T[] listeners, T listener) => [.. WithoutListener(listeners, listener), listener];

    private static T[] WithoutListener<T>(T[] listeners, T listener) =>
        Array.FindAll(listeners, registered => !Equals(registered, listener));

    // Listeners are arrays replaced on every change, so a listener that (un)registers cannot upset a notification.
    private static void Notify<T>(Action<T>[] listeners, T value, string failure)
    {
        try
        {
            foreach (var listener in listeners)
                listener(value);
        }
        catch (Exception ex)
        {
            Log.Error(ex, failure);
        }
    }

    private (ConfigBatchRequest Batch, List<IParser> Joined) ParseInternal(ParsePhase phase, bool loadAsync)
    {
        var batch = new ConfigBatchRequest();
        var joined = new List<IParser>();
        foreach (var parser in parsers.Values)
        {
            BatchMember? member = null;
            try
            {
                member = batch.Add(parser.GetProcessWeight());
                bool takesPart;
                BeginJoining(member);
                try
                {
                    takesPart = parser.Parse(phase, member.Callback, loadAsync);
                }
                finally
                {
                    EndJoining();
                }

                member.Answer(takesPart);
                if (takesPart)
                    joined.Add(parser);
            }
            catch (Exception ex)
            {
                member?.Threw();
                Log.Error(ex, ConfigTexts.ParseFailed + parser.GetType().FullName);
            }
        }

        return (batch, joined);
    }

    private static void PostParse(List<IParser> joined)
    {
        foreach (var parser in joined)
        {
            try
            {
                parser.PostParse();
            }
            catch (Exception ex)
            {
                Log.Error(ex, "解析器后处理失败: " + parser.GetType().FullName);
            }
        }
    }

    private void InvokeProgressListener(float progress) => Notify(progressListener, progress, "调用进度监听器失败");

    private void InvokeParseFinishedListener(ParsePhase phase) =>
        Notify(parseFinishedListener, phase, "调用解析完成监听器失败");

    private bool TryQueueOnPool(Action<object?> callback, object? state)
    {
        lock (poolLock)
        {
            if (!SupportAsyncParsing)
                return false;
            RequireThreadPool().QueueUserWorkItem(callback, state);
            return true;
        }
    }

    private ThreadPool RequireThreadPool() => threadPool ?? throw new ObjectDisposedException(nameof(ThreadPool));

    /// <summary>
    /// Puts <paramref name="fresh"/> (or no pool) in place of the current one in a single step, then
    /// retires the old pool: loads that complete on other threads meanwhile queue on the new pool or
    /// parse inline, never on a disposed one, and what the old pool still held is handed on.
    /// </summary>
    private void SwapThreadPool(ThreadPool? fresh)
    {
        var old = Publish(fresh);
        if (old == null)
            return;
        old.Dispose();
        foreach (var item in old.TakeQueued())
        {
            if (!TryQueueOnPool(item.Callback, item.State))
                ThreadPool.Process(item);
        }
    }

    /// <summary>Sets the pool and the flag together; returns the pool that was in place.</summary>
    private ThreadPool? Publish(ThreadPool? fresh)
    {
        lock (poolLock)
        {
            var old = threadPool;
            threadPool = fresh;
            SupportAsyncParsing = fresh != null;
            return old;
        }
    }
}
