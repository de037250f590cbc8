namespace Engine;

internal sealed class WhenAnyPromise<TResult> : TaskCompletionSource<TResult>
{
    private readonly Func<Task, int, TResult> _result;

    private WhenAnyPromise(Func<Task, int, TResult> result) : base(TaskCreationOptions.RunContinuationsAsynchronously)
    {
        _result = result;
    }

    public static Task<TResult> Start(Task[] tasks, Func<Task, int, TResult> result)
    {
        var promise = new WhenAnyPromise<TResult>(result);
        // Tasks that have already ended report inline, in list order, so the first of them wins. Every task
        // is watched, so the failures of those that lose are observed too.
        for (var i = 0; i < tasks.Length; i++)
        {
            var index = i;
            _ = tasks[i].ContinueWith(t => promise.OnEnded(t, index), CancellationToken.None,
                TaskContinuationOptions.ExecuteSynchronously, TaskScheduler.Default);
        }
        return promise.Task;
    }

    private void OnEnded(Task task, int index)
    {
        if (task.IsFaulted)
            TrySetException(task.Exception!.InnerExceptions);
        else if (task.IsCanceled)
            TrySetCanceled();
        else if (!Task.IsCompleted)
            TrySetResult(_result(task, index));
    }
}
