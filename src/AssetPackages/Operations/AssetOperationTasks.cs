namespace AssetPackages;

public static class AssetOperationTasks
{
    /// <summary>
    /// A task that ends when the operation ends and fails with <see cref="AssetOperationException"/>
    /// (the operation's error text) when it failed; a missing operation is an argument error.
    /// </summary>
    public static async Task ToTask(this AssetOperation? operation)
    {
        ArgumentNullException.ThrowIfNull(operation);
        await operation;
    }
}
