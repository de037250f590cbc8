namespace Engine.Testing;

/// <summary>Records the engine log lines raised while it lives, from any thread.</summary>
public sealed class EngineLogCapture : IDisposable
{
    private readonly List<(string Condition, LogType Type)> _lines = [];
    private readonly LogCallback _capture;

    public EngineLogCapture()
    {
        _capture = (condition, _, type) =>
        {
            lock (_lines)
                _lines.Add((condition, type));
        };
        EngineLog.LogReceivedThreaded += _capture;
    }

    public IReadOnlyList<(string Condition, LogType Type)> Lines
    {
        get
        {
            lock (_lines)
                return [.. _lines];
        }
    }

    public void Dispose() => EngineLog.LogReceivedThreaded -= _capture;
}
