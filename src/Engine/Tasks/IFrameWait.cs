namespace Engine;

internal interface IFrameWait
{
    void Poll(int frame);

    /// <summary>Drops the cancellation hook of an ended wait; true when the wait has ended.</summary>
    bool ReleaseIfCompleted();

    void Cancel();
}
