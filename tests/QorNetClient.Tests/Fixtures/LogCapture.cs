namespace QorNetClient.Tests;

/// <summary>Installs recording log hooks for one test and removes them again.</summary>
public sealed class LogCapture : IDisposable
{
    private readonly object mLock = new();

    public LogCapture()
    {
        NetCore.SetupLogHooks(
            (message, args) => Add(Info, message, args),
            (message, args) => Add(Errors, message, args),
            (exception, message, args) =>
            {
                lock (mLock)
                {
                    Exceptions.Add((exception, message, args));
                }
            });
    }

    public List<(string Message, object?[] Args)> Info { get; } = [];

    public List<(string Message, object?[] Args)> Errors { get; } = [];

    public List<(Exception Exception, string Message, object?[] Args)> Exceptions { get; } = [];

    /// <summary>The info texts so far; safe while other threads still log.</summary>
    public string[] InfoMessages() => Messages(Info);

    /// <summary>The error texts so far; safe while other threads still log.</summary>
    public string[] ErrorMessages() => Messages(Errors);

    public void Dispose() => NetCore.SetupLogHooks(null, null, null);

    private string[] Messages(List<(string Message, object?[] Args)> list)
    {
        lock (mLock)
        {
            return [.. list.Select(l => l.Message)];
        }
    }

    private void Add(List<(string, object?[])> list, string message, object?[] args)
    {
        lock (mLock)
        {
            list.Add((message, args));
        }
    }
}
