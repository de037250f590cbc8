namespace QConfig.Benchmarks;

/// <summary>Keeps the pool's start and stop lines out of the figures.</summary>
public sealed class SilentLog : ILog
{
    public void Debug(string message, params object?[] args)
    {
    }

    public void Info(string message, params object?[] args)
    {
    }

    public void Warn(string message, params object?[] args)
    {
    }

    public void Error(string message, params object?[] args)
    {
    }

    public void Error(Exception exception, string message, params object?[] args)
    {
    }
}
