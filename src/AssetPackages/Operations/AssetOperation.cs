using Engine;

namespace AssetPackages;

/// <summary>
/// Work the manager does in the background. Status, error and progress can be polled from any
/// thread; <see cref="Completed"/> runs on the synchronization context the operation was made on
/// (the engine's main thread in the player). <see cref="Task"/> never faults; awaiting the operation
/// itself raises <see cref="AssetOperationException"/> when it failed.
/// </summary>
public abstract class AssetOperation
{
    private readonly TaskCompletionSource _done = new(TaskCreationOptions.RunContinuationsAsynchronously);
    private readonly SynchronizationContext? _context = SynchronizationContext.Current;
    private readonly Lock _gate = new();
    private Action<AssetOperation>? _completed;
    private volatile OperationStatus _status;
    private volatile string _error = "";
    private float _progress;

    public OperationStatus Status => _status;

    public bool IsDone => _status is OperationStatus.Succeeded or OperationStatus.Failed;

    public string Error => _error;

    public float Progress
    {
        get => Volatile.Read(ref _progress);
        protected set => Volatile.Write(ref _progress, value);
    }

    /// <summary>Completes when the operation ends, whatever the outcome.</summary>
    public Task Task => _done.Task;

    /// <summary>Raised once when the operation ends; a handler added afterwards runs at once.</summary>
    public event Action<AssetOperation> Completed
    {
        add
        {
            lock (_gate)
            {
                if (!IsDone)
                {
                    _completed += value;
                    return;
                }
            }
            value(this);
        }
        remove
        {
            lock (_gate)
                _completed -= value;
        }
    }

    public OperationAwaiter GetAwaiter() => new(this);

    /// <summary>Runs <paramref name="work"/> on the thread pool; its exception becomes the error text.</summary>
    protected void Start(Func<Task> work)
    {
        _status = OperationStatus.Processing;
        RunAsync(work).Forget();
    }

    /// <summary>Runs <paramref name="work"/> on the calling thread and ends the operation with it.</summary>
    protected void RunNow(Action work)
    {
        _status = OperationStatus.Processing;
        try
        {
            work();
            Finish(OperationStatus.Succeeded, "");
        }
        catch (Exception e)
        {
            Finish(OperationStatus.Failed, e.Message);
        }
    }

    private async Task RunAsync(Func<Task> work)
    {
        try
        {
            await Task.Run(work).ConfigureAwait(false);
            Finish(OperationStatus.Succeeded, "");
        }
        catch (OperationCanceledException) when (CancelMessage is { } message)
        {
            Finish(OperationStatus.Failed, message);
        }
        catch (Exception e)
        {
            Finish(OperationStatus.Failed, e.Message);
        }
    }

    /// <summary>The error text of a cancelled run, or null when cancellation is a plain failure.</summary>
    protected virtual string? CancelMessage => null;

    protected void Finish(OperationStatus status, string error)
    {
        Action<AssetOperation>? completed;
        lock (_gate)
        {
            if (IsDone)
                return;
            if (status == OperationStatus.Succeeded)
                Progress = 1f;
            _error = error;
            _status = status;
            completed = _completed;
            _completed = null;
        }
        if (status == OperationStatus.Failed)
            PackageLog.Error($"{GetType().Name} failed: {error}");
        _done.TrySetResult();
        if (completed is null)
            return;
        if (_context is null)
            InvokeCompleted(completed);
        else
            _context.Post(_ => InvokeCompleted(completed), null);
    }

    private void InvokeCompleted(Action<AssetOperation> completed)
    {
        try
        {
            completed(this);
        }
        catch (Exception e)
        {
            PackageLog.Exception(e);
        }
    }
}
