namespace Engine;

/// <summary>A task that the frame loop completes: checked once per frame, from the frame after it was made.</summary>
internal abstract class FrameWaiter : TaskCompletionSource
{
    private static readonly List<FrameWaiter> s_waiting = [];

    private int _createdFrame;
    private CancellationTokenRegistration _cancellation;

    protected FrameWaiter() : base(TaskCreationOptions.RunContinuationsAsynchronously)
    {
    }

    /// <summary>True when the wait is over; runs on the main thread.</summary>
    protected abstract bool IsDue();

    /// <summary>Ends the wait once due; a time-out ends it with an error instead.</summary>
    protected virtual void Complete() => TrySetResult();

    public Task Schedule(CancellationToken ct)
    {
        if (ct.IsCancellationRequested)
            return Task.FromCanceled(ct);
        _createdFrame = GameTime.FrameCount;
        if (ct.CanBeCanceled)
            _cancellation = ct.Register(static (state, token) => ((FrameWaiter)state!).TrySetCanceled(token), this);
        if (MainThread.IsCurrent)
            s_waiting.Add(this);
        else
            MainThread.Post(() => s_waiting.Add(this));
        return Task;
    }

    public static void PollAll()
    {
        var frame = GameTime.FrameCount;
        var count = s_waiting.Count;
        for (var i = 0; i < count; i++)
        {
            var waiter = s_waiting[i];
            if (waiter.Task.IsCompleted || frame <= waiter._createdFrame)
                continue;
            try
            {
                if (waiter.IsDue())
                    waiter.Complete();
            }
            catch (Exception ex)
            {
                waiter.TrySetException(ex);
            }
        }
        s_waiting.RemoveAll(static waiter => waiter.ReleaseIfCompleted());
    }

    public static void CancelAll()
    {
        foreach (var waiter in s_waiting)
        {
            waiter.TrySetCanceled();
            waiter._cancellation.Dispose();
        }
        s_waiting.Clear();
    }

    private bool ReleaseIfCompleted()
    {
        if (!Task.IsCompleted)
            return false;
        _cancellation.Dispose();
        return true;
    }
}
