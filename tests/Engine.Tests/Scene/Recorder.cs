/*
 * Turns component callbacks into journal lines. AddTo leaves journal and label in t_next, the
 * constructor run by AddComponent picks them up, and the overrides go through Write.
 */
namespace Engine.Tests;

/// <summary>Writes every callback it gets, as "label.callback", into a shared journal.</summary>
public sealed class Recorder : Component
{
    [ThreadStatic]
    private static (Journal Journal, string Label)? t_next;

    /// <summary>
    /// With nothing in t_next, as after a plain AddComponent, the recorder writes to a journal of
    /// its own.
    /// </summary>
    public Recorder()
    {
        (Journal, Label) = t_next ?? ([], "");
    }

    public Journal Journal { get; set; }

    public string Label { get; set; }

    /// <summary>Adds a recorder that journals from its very first callback.</summary>
    public static Recorder AddTo(SceneObject sceneObject, Journal journal, string label)
    {
        // Must be set before AddComponent, which already runs create and enable on an active
        // object.
        t_next = (journal, label);
        try
        {
            return sceneObject.AddComponent<Recorder>();
        }
        finally
        {
            // Cleared even on an exception, or the next plain recorder would take over this
            // journal.
            t_next = null;
        }
    }

    protected internal override void OnCreate() => Write("create");
    protected internal override void OnEnable() => Write("enable");
    protected internal override void OnDisable() => Write("disable");
    protected internal override void OnStart() => Write("start");
    protected internal override void OnFocusChanged(bool hasFocus) => Write(hasFocus ? "focus" : "blur");
    protected internal override void OnQuit() => Write("quit");
    protected internal override void OnDestroyed() => Write("destroyed");
    public override void Tick() => Write("tick");

    private void Write(string callback) => Journal.Add($"{Label}.{callback}");
}
