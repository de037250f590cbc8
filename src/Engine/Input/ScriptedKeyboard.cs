namespace Engine;

/// <summary>A keyboard for tests: keys go down on the frames they were scheduled for.</summary>
public sealed class ScriptedKeyboard : IKeyboard
{
    private readonly object _lock = new();
    private readonly Dictionary<int, HashSet<KeyCode>> _presses = [];

    /// <summary>Frames begun so far; the first frame is 1.</summary>
    public int Frame { get; private set; }

    public void PressOnFrame(int frame, KeyCode key)
    {
        lock (_lock)
        {
            if (!_presses.TryGetValue(frame, out var keys))
                _presses[frame] = keys = [];
            keys.Add(key);
        }
    }

    /// <summary>The key goes down on the frame after the current one.</summary>
    public void PressNextFrame(KeyCode key) => PressOnFrame(Frame + 1, key);

    public void BeginFrame()
    {
        lock (_lock)
        {
            _presses.Remove(Frame);
            Frame++;
        }
    }

    public bool GetKeyDown(KeyCode key)
    {
        lock (_lock)
            return _presses.TryGetValue(Frame, out var keys) && keys.Contains(key);
    }
}
