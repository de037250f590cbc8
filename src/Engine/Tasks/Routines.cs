using System.Collections;

namespace Engine;

/// <summary>Runs routines once per frame after the components' Tick; main thread only.</summary>
public static class Routines
{
    private static readonly List<Routine> s_running = [];

    /// <summary>Starts a routine that no component owns; its first step runs now.</summary>
    public static Routine Start(IEnumerator routine)
    {
        ArgumentNullException.ThrowIfNull(routine);
        return Start(routine, null);
    }

    public static void Stop(Routine routine)
    {
        ArgumentNullException.ThrowIfNull(routine);
        routine.Stop();
    }

    internal static Routine Start(IEnumerator body, Component? owner)
    {
        var routine = new Routine(body, owner);
        s_running.Add(routine);
        routine.Begin();
        return routine;
    }

    internal static void StopOwnedBy(Component owner)
    {
        foreach (var routine in s_running)
        {
            if (routine.Owner == owner)
                routine.Stop();
        }
    }

    internal static void StepAll()
    {
        // Routines started during this pass took their first step already; they wait for the next frame.
        // A step that disposes the loop empties the list.
        var count = s_running.Count;
        for (var i = 0; i < count && i < s_running.Count; i++)
            s_running[i].Step();
        s_running.RemoveAll(static routine => routine.IsDone);
    }

    internal static void Reset()
    {
        foreach (var routine in s_running)
            routine.Stop();
        s_running.Clear();
    }
}
