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

    public void Dispose() => NetCore.SetupLogHooks(null, null, null);

    private void Add(List<(string, object?[])> list, string message, object?[] args)
    {
        lock (mLock)
        {
            list.Add((message, args));
        }
    }
}
