/*
 * Always reports due, so only FrameWaiter's creation-frame check delays completion.
 */
namespace Engine;

internal sealed class NextFrameWaiter : FrameWaiter<bool>
{
    protected override bool IsDue() => true;
}
