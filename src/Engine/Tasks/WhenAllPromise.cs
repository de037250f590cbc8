namespace Engine;

internal sealed class WhenAllPromise<T> : TaskCompletionSource<T[]>
{
    private readonly Task[] _tasks;
    private readonly bool _collect;
    private int _remaining;

    private WhenAllPromise(Task[] tasks, bool collect) : base(TaskCreationOptions.RunContinuationsAsynchronously)
    {
        _tasks = tasks;
        _collect = collect;
        _remaining = tasks.Length;
    }

    public static Task<T[]> Start(Task[] tasks, bool collect)
    {
        if (tasks.Length == 0)
            return System.Threading.Tasks.Task.FromResult(Array.Empty<T>());
        var promise = new WhenAllPromise<T>(tasks, collect);
        foreach (var task in tasks)
        {
            _ = task.ContinueWith(static (t, state) => ((WhenAllPromise<T>)state!).OnEnded(t), promise,
                CancellationToken.None, TaskContinuationOptions.ExecuteSynchronously, TaskScheduler.Default);
        }
        return promise.Task;
    }

    private void OnEnded(Task task)
    {
        if (task.IsFaulted)
            TrySetException(task.Exception!.InnerExceptions);
        else if (task.IsCanceled)
            TrySetCanceled();
        else if (Interlocked.Decrement(ref _remaining) == 0)
            TrySetResult(_collect ? Array.ConvertAll(_tasks, static t => ((Task<T>)t).Result) : []);
    }
}
