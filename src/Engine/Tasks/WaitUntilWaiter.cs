namespace Engine;

internal sealed class WaitUntilWaiter(Func<bool> condition) : FrameWaiter
{
    protected override bool IsDue() => condition();
}
