using Engine;

namespace QConfig;

/// <summary>Something a routine can yield: the routine runner polls <see cref="IsPending"/> once per frame.</summary>
public abstract class Waitable : IPendingYield
{
    public abstract bool IsPending { get; }
}
