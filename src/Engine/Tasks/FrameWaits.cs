namespace Engine;

/// <summary>The waits the frame loop checks once per frame; main thread only, others hand theirs over by post.</summary>
internal static class FrameWaits
{
    private static readonly List<IFrameWait> s_waiting = [];

    public static void Add(IFrameWait wait)
    {
        if (MainThread.IsCurrent)
            s_waiting.Add(wait);
        else
            MainThread.Post(() => s_waiting.Add(wait));
    }

    public static void PollAll()
    {
        var frame = GameTime.FrameCount;
        var count = s_waiting.Count;
        // A continuation run inline may dispose the loop and empty the list.
        for (var i = 0; i < count && i < s_waiting.Count; i++)
            s_waiting[i].Poll(frame);
        s_waiting.RemoveAll(static wait => wait.ReleaseIfCompleted());
    }

    public static void CancelAll()
    {
        foreach (var wait in s_waiting)
            wait.Cancel();
        s_waiting.Clear();
    }
}
