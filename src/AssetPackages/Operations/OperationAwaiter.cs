/*
 * Lets await work on an AssetOperation: a finished one continues without suspending, otherwise the
 * continuation hangs on its Task. That task never faults, so GetResult turns a Failed status into
 * the exception.
 */
using System.Runtime.CompilerServices;

namespace AssetPackages;

/// <summary>Lets code await an operation; a failed operation raises its error text.</summary>
public readonly struct OperationAwaiter(AssetOperation operation) : ICriticalNotifyCompletion
{
    public bool IsCompleted => operation.IsDone;

    public void OnCompleted(Action continuation) => operation.Task.GetAwaiter().OnCompleted(continuation);

    public void UnsafeOnCompleted(Action continuation) => operation.Task.GetAwaiter().UnsafeOnCompleted(continuation);

    public void GetResult()
    {
        if (operation.Status == OperationStatus.Failed)
            throw new AssetOperationException(operation.Error);
    }
}
