namespace Engine;

/// <summary>Frame-driven waits and combinators over <see cref="Task"/>; awaiting code on the main thread resumes there.</summary>
public static class EngineTask
{
    public static Task NextFrame(CancellationToken ct = default) => new NextFrameWaiter().Schedule(ct);

    /// <summary>Measured in scaled game time (stands still at time scale 0) unless <paramref name="realTime"/>.</summary>
    public static Task Delay(TimeSpan delay, bool realTime = false, CancellationToken ct = default)
    {
        ThrowIfNegative(delay, nameof(delay));
        return new DelayWaiter(delay, realTime).Schedule(ct);
    }

    /// <summary>Completes once the condition holds: at once when it already does on the main thread, else on the first frame it is seen true.</summary>
    public static Task WaitUntil(Func<bool> condition, CancellationToken ct = default)
    {
        ArgumentNullException.ThrowIfNull(condition);
        if (ct.IsCancellationRequested)
            return Task.FromCanceled(ct);
        if (MainThread.IsCurrent)
        {
            try
            {
                if (condition())
                    return Task.CompletedTask;
            }
            catch (Exception ex)
            {
                return Task.FromException(ex);
            }
        }
        return new WaitUntilWaiter(condition).Schedule(ct);
    }

    /// <summary>Completes when all succeed; fails or is cancelled as soon as one fails or is cancelled, without waiting for the rest.</summary>
    public static Task WhenAll(IEnumerable<Task> tasks) => WhenAllPromise<object?>.Start(ToArray(tasks), collect: false);

    public static Task<T[]> WhenAll<T>(IEnumerable<Task<T>> tasks) => WhenAllPromise<T>.Start(ToArray(tasks), collect: true);

    /// <summary>The index of the first task to end; its error or cancellation, if it has one, becomes the result's.</summary>
    public static Task<int> WhenAny(IEnumerable<Task> tasks) =>
        WhenAnyPromise<int>.Start(ToNonEmptyArray(tasks), static (_, index) => index);

    public static Task<(int Index, T Result)> WhenAny<T>(IEnumerable<Task<T>> tasks) =>
        WhenAnyPromise<(int, T)>.Start(ToNonEmptyArray(tasks), static (task, index) => (index, ((Task<T>)task).Result));

    /// <summary>Fails with <see cref="TimeoutException"/> when the task has not ended after this much real time, checked each frame.</summary>
    public static Task Timeout(this Task task, TimeSpan timeout)
    {
        ArgumentNullException.ThrowIfNull(task);
        ThrowIfNegative(timeout, nameof(timeout));
        return task.IsCompleted ? task : new TimeoutWaiter<bool>(task, timeout).Schedule(CancellationToken.None);
    }

    public static Task<T> Timeout<T>(this Task<T> task, TimeSpan timeout)
    {
        ArgumentNullException.ThrowIfNull(task);
        ThrowIfNegative(timeout, nameof(timeout));
        return task.IsCompleted ? task : new TimeoutWaiter<T>(task, timeout).Schedule(CancellationToken.None);
    }

    /// <summary>Lets the task run on its own; a failure is reported to the engine log as an unobserved task failure.</summary>
    public static void Forget(this Task task)
    {
        ArgumentNullException.ThrowIfNull(task);
        if (task.IsCompleted)
        {
            ReportFailure(task);
        }
        else
        {
            _ = task.ContinueWith(static t => ReportFailure(t), CancellationToken.None,
                TaskContinuationOptions.ExecuteSynchronously, TaskScheduler.Default);
        }
    }

    private static void ReportFailure(Task task)
    {
        if (!task.IsFaulted)
            return;
        foreach (var error in task.Exception!.Flatten().InnerExceptions)
        {
            if (error is not OperationCanceledException)
                EngineLog.Exception(new UnobservedTaskFailureException(error));
        }
    }

    private static void ThrowIfNegative(TimeSpan span, string name)
    {
        if (span < TimeSpan.Zero && span != System.Threading.Timeout.InfiniteTimeSpan)
            throw new ArgumentOutOfRangeException(name, span, "Must be zero or more, or infinite.");
    }

    private static TTask[] ToArray<TTask>(IEnumerable<TTask> tasks) where TTask : Task
    {
        ArgumentNullException.ThrowIfNull(tasks);
        var array = tasks.ToArray();
        if (Array.IndexOf(array, null) >= 0)
            throw new ArgumentException("The list holds a null task.", nameof(tasks));
        return array;
    }

    private static TTask[] ToNonEmptyArray<TTask>(IEnumerable<TTask> tasks) where TTask : Task
    {
        var array = ToArray(tasks);
        if (array.Length == 0)
            throw new ArgumentException("At least one task is needed.", nameof(tasks));
        return array;
    }
}
