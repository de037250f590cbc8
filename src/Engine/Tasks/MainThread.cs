namespace Engine;

/// <summary>The engine's main thread and its synchronization context, drained once per frame.</summary>
public static class MainThread
{
    private static readonly MainThreadContext s_context = new();
    private static volatile int s_threadId = -1;

    public static bool IsCurrent => Environment.CurrentManagedThreadId == s_threadId;

    public static SynchronizationContext Context => s_context;

    /// <summary>Runs the action on the main thread during the next drain, from any thread.</summary>
    public static void Post(Action action)
    {
        ArgumentNullException.ThrowIfNull(action);
        s_context.Post(static state => ((Action)state!)(), action);
    }

    internal static void Bind() => s_threadId = Environment.CurrentManagedThreadId;

    internal static void Drain() => s_context.Drain();

    internal static void Reset()
    {
        s_context.Clear();
        s_threadId = -1;
    }
}
