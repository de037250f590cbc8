using System.Diagnostics;

namespace TestPeers;

/// <summary>Runs a client's frame update against peers on loopback, one frame a millisecond or so.</summary>
public static class FrameLoop
{
    /// <summary>Runs frames until the condition holds, looked at before each; throws after <paramref name="patience"/>.</summary>
    public static void RunUntil(Action frame, Func<bool> condition, TimeSpan patience, string what)
    {
        var waited = Stopwatch.StartNew();
        while (!condition())
        {
            if (waited.Elapsed > patience)
            {
                throw new TimeoutException("gave up waiting for " + what);
            }

            frame();
            Thread.Sleep(1);
        }
    }

    /// <summary>Runs frames for a while, for checks that something does not happen.</summary>
    public static void RunFor(Action frame, TimeSpan span)
    {
        var waited = Stopwatch.StartNew();
        while (waited.Elapsed < span)
        {
            frame();
            Thread.Sleep(1);
        }
    }
}
