namespace QConfig;

/// <summary>
/// One asked parser's share of a batch. It ends once: at the parser's callback when it joined (the
/// callback may come before its Parse has returned), at once when it declined, and, when its Parse
/// threw, once every request it queued during the call has finished.
/// </summary>
internal sealed class BatchMember
{
    private readonly ConfigBatchRequest batch;
    private readonly int weight;
    private readonly Lock sync = new();
    private List<ConfigRequestBase>? queuedRequests;
    private bool answered;
    private bool joined;
    private bool callbackCame;
    private bool ended;
    private int unfinishedWork;

    public BatchMember(ConfigBatchRequest batch, int weight)
    {
        this.batch = batch;
        this.weight = weight;
        Callback = OnCallback;
    }

    /// <summary>The phase callback handed to the parser's Parse.</summary>
    public Action<object?> Callback { get; }

    /// <summary>Notes a request queued by the parser's Parse call (main thread, during the call).</summary>
    public void Track(ConfigRequestBase request) => (queuedRequests ??= new List<ConfigRequestBase>()).Add(request);

    /// <summary>The parser's Parse returned <paramref name="hasJoined"/>.</summary>
    public void Answer(bool hasJoined)
    {
        lock (sync)
        {
            answered = true;
            joined = hasJoined;
            if (hasJoined)
                batch.CountJoined(weight);
            if (!hasJoined || callbackCame)
                EndLocked();
        }
    }

    /// <summary>The parser's Parse threw: it sits the phase out, but the work it queued still runs.</summary>
    public void Threw()
    {
        List<ConfigRequestBase>? requests;
        lock (sync)
        {
            answered = true;
            requests = queuedRequests;
            unfinishedWork = 1 + (requests?.Count ?? 0);
        }

        if (requests != null)
        {
            foreach (var request in requests)
                new FinishWatch(this).Watch(request);
        }

        WorkEnded();
    }

    private void OnCallback(object? result)
    {
        lock (sync)
        {
            if (ended)
                return;
            callbackCame = true;
            if (answered && joined)
                EndLocked();
        }
    }

    private void WorkEnded()
    {
        lock (sync)
        {
            if (--unfinishedWork == 0 && !ended)
                EndLocked();
        }
    }

    private void EndLocked()
    {
        ended = true;
        batch.MemberEnded(joined ? weight : 0);
    }

    /// <summary>Reports one request's finish once, whether it finished before or after the watch began.</summary>
    private sealed class FinishWatch(BatchMember member)
    {
        private int fired;

        public void Watch(ConfigRequestBase request)
        {
            request.StatusChanged += OnStatusChanged;
            if (request.Status == ParseStatus.Finish)
                Fire();
        }

        private void OnStatusChanged(ConfigRequestBase request)
        {
            if (request.Status == ParseStatus.Finish)
                Fire();
        }

        private void Fire()
        {
            if (Interlocked.Exchange(ref fired, 1) == 0)
                member.WorkEnded();
        }
    }
}
