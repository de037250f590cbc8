/*
 * Forces inline parsing within a using block: the constructor saves and clears the manager's async
 * flag, and Dispose hands the saved value back.
 */
namespace QConfig;

/// <summary>Turns asynchronous parsing off until disposed: loads completing meanwhile are parsed inline.</summary>
public readonly struct SyncParseScope : IDisposable
{
    private readonly ConfigManager configManager;
    private readonly bool supportAsyncParsing;

    public SyncParseScope(ConfigManager manager)
    {
        if (manager.IsParsing)
            throw new InvalidOperationException("ConfigManager的当前状态不能重新加载: " + manager.Status);
        configManager = manager;
        supportAsyncParsing = manager.SupportAsyncParsing;
        manager.SupportAsyncParsing = false;
    }

    /// <summary>
    /// A default instance skipped the constructor and has no manager, hence the null check.
    /// </summary>
    public void Dispose() => configManager?.RestoreAsyncParsing(supportAsyncParsing);
}
