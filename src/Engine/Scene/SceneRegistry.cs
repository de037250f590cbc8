namespace Engine;

/// <summary>Every live scene object and component of the process; main thread only.</summary>
internal static class SceneRegistry
{
    public static readonly List<SceneObject> Roots = [];

    /// <summary>Components in the order they were added; destroyed ones leave at the next compaction.</summary>
    public static readonly List<Component> Components = [];

    public static readonly List<Component> StartQueue = [];
    public static readonly List<SceneObject> PendingObjects = [];
    public static readonly List<Component> PendingComponents = [];

    private static int s_walks;
    private static int s_destroyedSinceCompaction;

    /// <summary>Guards a pass over <see cref="Components"/> so that no compaction shifts it meanwhile.</summary>
    public static WalkScope Walk() => new();

    public static void NoteDestroyed() => s_destroyedSinceCompaction++;

    public static void CompactIfIdle()
    {
        if (s_walks > 0 || s_destroyedSinceCompaction == 0)
            return;
        s_destroyedSinceCompaction = 0;
        Components.RemoveAll(static component => component._destroyed);
    }

    public static void Reset()
    {
        Roots.Clear();
        Components.Clear();
        StartQueue.Clear();
        PendingObjects.Clear();
        PendingComponents.Clear();
        s_walks = 0;
        s_destroyedSinceCompaction = 0;
    }

    public readonly struct WalkScope : IDisposable
    {
        public WalkScope() => s_walks++;

        public void Dispose() => s_walks--;
    }
}
