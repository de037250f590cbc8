namespace Engine;

/// <summary>Mirrors the watched task, or fails with a time-out once the real-time limit passes first.</summary>
internal sealed class TimeoutWaiter<T> : FrameWaiter<T>
{
    private readonly double _end;
    private readonly TimeSpan _timeout;

    public TimeoutWaiter(Task watched, TimeSpan timeout)
    {
        _timeout = timeout;
        // Counted from the call, not from the start of the frame, so work done earlier in the frame
        // does not eat into the time-out.
        _end = GameTime.RealtimeSinceStartup + DelayWaiter.Seconds(timeout);
        _ = watched.ContinueWith(static (task, state) => ((TimeoutWaiter<T>)state!).Mirror(task), this,
            CancellationToken.None, TaskContinuationOptions.ExecuteSynchronously, TaskScheduler.Default);
    }

    protected override bool IsDue() => GameTime.RealtimeSinceStartup >= _end;

    protected override void Complete() => TrySetException(new TimeoutException($"The operation did not finish within {_timeout}."));

    private void Mirror(Task task)
    {
        if (task.IsFaulted)
            TrySetException(task.Exception!.InnerExceptions);
        else if (task.IsCanceled)
            TrySetCanceled();
        else
            TrySetResult(task is Task<T> typed ? typed.Result : default!);
    }
}
