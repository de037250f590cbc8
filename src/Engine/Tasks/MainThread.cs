namespace Engine;

/// <summary>The engine's main thread and its synchronization context, drained once per frame.</summary>
public static class MainThread
{
    private static volatile MainThreadContext s_context = new();
    private static volatile int s_threadId = -1;

    public static bool IsCurrent => Environment.CurrentManagedThreadId == s_threadId;

    /// <summary>The running loop's context; after the loop has ended, a closed one until the next loop starts.</summary>
    public static SynchronizationContext Context => s_context;

    /// <summary>Runs the action on the main thread during the next drain, from any thread; dropped once the loop has ended.</summary>
    public static void Post(Action action)
    {
        ArgumentNullException.ThrowIfNull(action);
        s_context.Post(static state => ((Action)state!)(), action);
    }

    /// <summary>Work posted before the first loop starts waits for it; a later loop gets a context of its own.</summary>
    internal static void Bind()
    {
        if (s_context.IsClosed)
            s_context = new MainThreadContext();
        s_threadId = Environment.CurrentManagedThreadId;
    }

    internal static void Drain() => s_context.Drain();

    internal static void Reset()
    {
        s_context.Close();
        s_threadId = -1;
    }
}
