namespace Engine;

/// <summary>
/// A task that the frame loop completes: checked once per frame, from the frame after it was made.
/// Continuations run inline in the frame's wait pass; awaits from other threads still post to the main thread.
/// Waits without a value of their own use <c>FrameWaiter&lt;bool&gt;</c> and leave it false.
/// </summary>
internal abstract class FrameWaiter<T> : TaskCompletionSource<T>, IFrameWait
{
    private int _createdFrame;
    private CancellationTokenRegistration _cancellation;

    /// <summary>True when the wait is over; runs on the main thread.</summary>
    protected abstract bool IsDue();

    /// <summary>Ends the wait once due; a time-out ends it with an error instead.</summary>
    protected virtual void Complete() => TrySetResult(default!);

    public Task<T> Schedule(CancellationToken ct)
    {
        if (ct.IsCancellationRequested)
            return System.Threading.Tasks.Task.FromCanceled<T>(ct);
        _createdFrame = GameTime.FrameCount;
        if (ct.CanBeCanceled)
            _cancellation = ct.Register(static (state, token) => ((FrameWaiter<T>)state!).TrySetCanceled(token), this);
        FrameWaits.Add(this);
        return Task;
    }

    public void Poll(int frame)
    {
        if (Task.IsCompleted || frame <= _createdFrame)
            return;
        try
        {
            if (IsDue())
                Complete();
        }
        catch (Exception ex)
        {
            TrySetException(ex);
        }
    }

    public bool ReleaseIfCompleted()
    {
        if (!Task.IsCompleted)
            return false;
        _cancellation.Dispose();
        return true;
    }

    public void Cancel()
    {
        TrySetCanceled();
        _cancellation.Dispose();
    }
}
