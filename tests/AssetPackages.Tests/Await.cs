namespace AssetPackages.Tests;

public static class Await
{
    private static readonly TimeSpan Bound = TimeSpan.FromSeconds(20);

    /// <summary>Waits for an operation to end, failing the test instead of hanging.</summary>
    public static async Task<T> Done<T>(T operation) where T : AssetOperation
    {
        await operation.Task.WaitAsync(Bound);
        return operation;
    }

    public static async Task<AssetHandle> Done(AssetHandle handle)
    {
        await handle.Task.WaitAsync(Bound);
        return handle;
    }
}
