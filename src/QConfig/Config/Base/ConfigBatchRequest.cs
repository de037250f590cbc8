namespace QConfig;

/// <summary>
/// Counter of one phase (or one reload). Completion is counted per parser that was asked, so a weight
/// of 0 or a parser that answers twice cannot end the batch early; the weights only drive Progress.
/// </summary>
internal sealed class ConfigBatchRequest : Waitable
{
    private int finishedCount;
    private int totalCount;
    private int pendingCount;

    /// <summary>Summed weight of the joined parsers whose work has ended.</summary>
    public int FinishedCount => Volatile.Read(ref finishedCount);

    /// <summary>Summed weight of the parsers that joined.</summary>
    public int TotalCount => Volatile.Read(ref totalCount);

    public bool Completed => Volatile.Read(ref pendingCount) == 0;

    public override bool IsPending => !Completed;

    public float Progress
    {
        get
        {
            int total = TotalCount;
            return total == 0 ? 1f : Math.Min(1f, (float)FinishedCount / total);
        }
    }

    /// <summary>A share for one parser about to be asked; the batch is pending until the share ends.</summary>
    public BatchMember Add(int weight)
    {
        Interlocked.Increment(ref pendingCount);
        return new BatchMember(this, Math.Max(0, weight));
    }

    internal void CountJoined(int weight) => Interlocked.Add(ref totalCount, weight);

    internal void MemberEnded(int finishedWeight)
    {
        Interlocked.Add(ref finishedCount, finishedWeight);
        Interlocked.Decrement(ref pendingCount);
    }
}
