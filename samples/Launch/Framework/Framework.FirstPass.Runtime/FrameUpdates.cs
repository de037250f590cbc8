using Engine;

namespace Framework.FirstPass.Runtime;

/// <summary>Per-frame work of the game (e.g. the network update) on the main thread; one failing handler does not stop the rest.</summary>
public sealed class FrameUpdates : Component
{
    private readonly List<Action> mHandlers = [];

    public int Count => mHandlers.Count;

    public void Add(Action handler)
    {
        ArgumentNullException.ThrowIfNull(handler);
        mHandlers.Add(handler);
    }

    public bool Remove(Action handler) => mHandlers.Remove(handler);

    public override void Tick()
    {
        foreach (var handler in mHandlers.ToArray())
        {
            try
            {
                handler();
            }
            catch (Exception exception)
            {
                EngineLog.Exception(exception, this);
            }
        }
    }
}
