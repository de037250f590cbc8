namespace Engine.Testing;

/// <summary>Records the engine log lines raised while it lives, from any thread.</summary>
public sealed class EngineLogCapture : IDisposable
{
    private readonly List<(string Condition, string StackTrace, LogType Type)> _lines = [];
    private readonly LogCallback _capture;
    private readonly bool? _echoBefore;

    /// <param name="quiet">Keeps engine log lines off standard output while it lives.</param>
    public EngineLogCapture(bool quiet = false)
    {
        if (quiet)
        {
            _echoBefore = EngineLog.EchoToStdout;
            EngineLog.EchoToStdout = false;
        }
        _capture = (condition, stackTrace, type) =>
        {
            lock (_lines)
                _lines.Add((condition, stackTrace, type));
        };
        EngineLog.LogReceivedThreaded += _capture;
    }

    public IReadOnlyList<(string Condition, string StackTrace, LogType Type)> Lines
    {
        get
        {
            lock (_lines)
                return [.. _lines];
        }
    }

    public void Dispose()
    {
        EngineLog.LogReceivedThreaded -= _capture;
        if (_echoBefore is { } echo)
            EngineLog.EchoToStdout = echo;
    }
}
