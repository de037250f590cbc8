/*
 * Keeps one queue of stages for all watched requests, written from whichever thread raises the
 * event and filtered by request when read.
 */
using System.Collections.Concurrent;

namespace QConfig.Tests.Harness;

/// <summary>Records, for watched requests, the thread of every status change and of the Finished callbacks.</summary>
public sealed class StageRecorder
{
    public const string Callback = "Finished";

    private readonly ConcurrentQueue<(ConfigRequestBase Request, string Stage, int ThreadId)> stages = new();

    /// <summary>
    /// Call it before the request is queued: changes that happened earlier are not recorded.
    /// </summary>
    public void Watch(ConfigRequest request)
    {
        request.StatusChanged += changed => Record(changed, changed.Status.ToString());
        request.Finished += _ => Record(request, Callback);
    }

    public void Record(ConfigRequestBase request, string stage) =>
        stages.Enqueue((request, stage, Environment.CurrentManagedThreadId));

    public IReadOnlyList<string> StagesOf(ConfigRequestBase request) =>
        stages.Where(s => s.Request == request).Select(s => s.Stage).ToArray();

    /// <summary>
    /// Throws unless the stage was recorded exactly once for the request, so it also catches a
    /// repeated stage.
    /// </summary>
    public int ThreadOf(ConfigRequestBase request, string stage) =>
        stages.Single(s => s.Request == request && s.Stage == stage).ThreadId;
}
