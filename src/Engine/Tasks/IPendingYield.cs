namespace Engine;

/// <summary>Something a routine can yield; the runner checks <see cref="IsPending"/> once per frame and resumes when it turns false.</summary>
public interface IPendingYield
{
    bool IsPending { get; }
}
