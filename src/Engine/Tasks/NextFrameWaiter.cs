namespace Engine;

internal sealed class NextFrameWaiter : FrameWaiter
{
    protected override bool IsDue() => true;
}
