using System.Collections;

namespace Engine;

/// <summary>
/// Behaviour attached to a scene object. The engine calls the callbacks in its usual order:
/// create (first time active in hierarchy), enable, start (before the first Tick), Tick each frame,
/// disable, destroyed; focus and quit as the application reports them.
/// </summary>
public abstract class Component
{
    internal SceneObject? _sceneObject;
    internal bool _enabled = true;
    internal bool _created;
    internal bool _enableNotified;
    internal bool _started;
    internal bool _startQueued;
    internal bool _destroyPending;
    internal bool _destroyed;

    public SceneObject SceneObject =>
        _sceneObject ?? throw new InvalidOperationException($"{GetType().Name} was not added to a scene object.");

    /// <summary>The scene object's name.</summary>
    public string Name
    {
        get => _sceneObject?.Name ?? "";
        set => SceneObject.Name = value;
    }

    public bool Enabled
    {
        get => _enabled;
        set
        {
            if (_enabled == value)
                return;
            _enabled = value;
            if (_destroyed || _sceneObject is not { _activeInHierarchy: true })
                return;
            if (value)
                Lifecycle.Activate(this);
            else
                Lifecycle.Deactivate(this);
        }
    }

    public bool IsActiveAndEnabled => _enabled && !_destroyed && _sceneObject is { _activeInHierarchy: true };

    public bool IsDestroyed => _destroyed;

    /// <summary>Whether the frame loop runs this component now: started, live, active and enabled.</summary>
    internal bool IsTickable => _started && !_destroyPending && IsActiveAndEnabled;

    protected internal virtual void OnCreate()
    {
    }

    protected internal virtual void OnEnable()
    {
    }

    protected internal virtual void OnDisable()
    {
    }

    protected internal virtual void OnStart()
    {
    }

    protected internal virtual void OnFocusChanged(bool hasFocus)
    {
    }

    protected internal virtual void OnQuit()
    {
    }

    protected internal virtual void OnDestroyed()
    {
    }

    /// <summary>Once per frame while active and enabled.</summary>
    public virtual void Tick()
    {
    }

    /// <summary>Runs at destruction even when the component was never created (its object never active).</summary>
    internal virtual void OnTornDown()
    {
    }

    /// <summary>Runs the routine's first step now; it stops when this component is destroyed and pauses while its object is inactive.</summary>
    public Routine StartRoutine(IEnumerator routine)
    {
        ArgumentNullException.ThrowIfNull(routine);
        if (_destroyed || _sceneObject == null)
            throw new InvalidOperationException($"{GetType().Name} cannot start a routine: it is destroyed or not on a scene object.");
        return Routines.Start(routine, this);
    }

    public void StopRoutine(Routine routine)
    {
        ArgumentNullException.ThrowIfNull(routine);
        if (routine.Owner == this)
            routine.Stop();
    }

    public void StopAllRoutines() => Routines.StopOwnedBy(this);
}
