namespace Engine;

/// <summary>Tells when its scene object (or itself) is destroyed, also when the object was never active.</summary>
public sealed class DestroySignal : Component
{
    // Never disposed: the token must stay readable, and cancelled, after destruction.
    [NonSerialized]
    private readonly CancellationTokenSource _cancellation = new();

    [field: NonSerialized]
    public event Action? Destroyed;

    public CancellationToken Token => _cancellation.Token;

    public static DestroySignal Of(SceneObject sceneObject)
    {
        ArgumentNullException.ThrowIfNull(sceneObject);
        return sceneObject.GetComponent<DestroySignal>() ?? sceneObject.AddComponent<DestroySignal>();
    }

    internal override void OnTornDown()
    {
        try
        {
            _cancellation.Cancel();
        }
        catch (AggregateException ex)
        {
            EngineLog.Exception(ex, this);
        }
        var destroyed = Destroyed;
        Destroyed = null;
        if (destroyed != null)
            Lifecycle.Invoke(this, destroyed);
    }
}
