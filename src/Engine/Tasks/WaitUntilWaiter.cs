namespace Engine;

internal sealed class WaitUntilWaiter(Func<bool> condition) : FrameWaiter<bool>
{
    protected override bool IsDue() => condition();
}
