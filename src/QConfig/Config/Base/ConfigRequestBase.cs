namespace QConfig;

/// <summary>
/// Handle of one unit of configuration work. The status moves NotStarted, Loading, Loaded, Parsing,
/// Parsed, Finish by atomic operations, so any thread may drive it; exactly one Finish wins.
/// </summary>
public abstract class ConfigRequestBase : Waitable
{
    private const int StatusMask = 0xFF;

    // Success lives in the status word, so a waiter that sees Finish also sees the outcome.
    private const int SucceededFlag = 0x100;

    private StatusChanged? statusChanged;
    private int status;

    /// <summary>What the loader handed to EndLoading; none when the file was missing.</summary>
    public object? LoadedData { get; private set; }

    /// <summary>What the parse step handed to EndParsing.</summary>
    public object? Result { get; private set; }

    public bool Success => (ReadStatusWord() & SucceededFlag) != 0;

    public IConfigParseJob? Job { get; internal set; }

    public ParseStatus Status => (ParseStatus)(ReadStatusWord() & StatusMask);

    public override bool IsPending => Status != ParseStatus.Finish;

    public event StatusChanged StatusChanged
    {
        add => AtomicDelegate.Add(ref statusChanged, value);
        remove => AtomicDelegate.Remove(ref statusChanged, value);
    }

    public void StartLoading()
    {
        Advance(ParseStatus.NotStarted, ParseStatus.Loading);
        RaiseStatusChanged();
    }

    public void EndLoading(object? data)
    {
        Advance(ParseStatus.Loading, ParseStatus.Loaded);
        LoadedData = data;
        RaiseStatusChanged();
    }

    public void StartParsing()
    {
        Advance(ParseStatus.Loaded, ParseStatus.Parsing);
        RaiseStatusChanged();
    }

    public void EndParsing(object? result)
    {
        Advance(ParseStatus.Parsing, ParseStatus.Parsed);
        Result = result;
        RaiseStatusChanged();
    }

    public void Finish(bool success = true)
    {
        if (!TryFinish(success))
            throw new InvalidOperationException("ConfigRequest状态错误: 重复完成");
    }

    /// <summary>Finish unless already finished; the job driver's failure paths use it.</summary>
    internal bool TryFinish(bool success)
    {
        int next = (int)ParseStatus.Finish | (success ? SucceededFlag : 0);
        int seen = Volatile.Read(ref status);
        while (true)
        {
            if ((seen & StatusMask) == (int)ParseStatus.Finish)
                return false;
            int found = Interlocked.CompareExchange(ref status, next, seen);
            if (found == seen)
                break;
            seen = found;
        }

        try
        {
            RaiseStatusChanged();
        }
        finally
        {
            OnFinish();
        }

        return true;
    }

    /// <summary>The last act of a winning Finish: call the Finished callbacks.</summary>
    protected abstract void OnFinish();

    /// <summary>Calls the Finished callbacks with the result; the first failure ends the call and is logged.</summary>
    private protected void RaiseFinished<TArg>(Action<TArg>? callbacks, Func<object?, TArg> convert)
    {
        if (callbacks == null)
            return;
        try
        {
            callbacks(convert(Result));
        }
        catch (Exception ex)
        {
            Log.Error(ex, ConfigTexts.CallbackFailed);
        }
    }

    private int ReadStatusWord()
    {
        Interlocked.MemoryBarrier();
        return Volatile.Read(ref status);
    }

    private void Advance(ParseStatus from, ParseStatus to)
    {
        int found = Interlocked.CompareExchange(ref status, (int)to, (int)from);
        if (found != (int)from)
        {
            throw new InvalidOperationException(
                $"ConfigRequest状态错误: {(ParseStatus)(found & StatusMask)}，应该是 {from}");
        }
    }

    // Each handler is guarded: one that throws must not keep the pipeline's own handler from running.
    private void RaiseStatusChanged()
    {
        var handlers = Volatile.Read(ref statusChanged);
        if (handlers == null)
            return;
        if (handlers.HasSingleTarget)
        {
            CallStatusHandler(handlers);
            return;
        }

        foreach (var handler in Delegate.EnumerateInvocationList(handlers))
            CallStatusHandler(handler);
    }

    private void CallStatusHandler(StatusChanged handler)
    {
        try
        {
            handler(this);
        }
        catch (Exception ex)
        {
            Log.Error(ex, "Failed to trigger callback");
        }
    }
}
