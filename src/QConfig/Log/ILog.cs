namespace QConfig;

/// <summary>Logger of the configuration framework; called from the main thread and from workers.</summary>
public interface ILog
{
    void Debug(string message, params object?[] args);
    void Info(string message, params object?[] args);
    void Warn(string message, params object?[] args);
    void Error(string message, params object?[] args);
    void Error(Exception exception, string message, params object?[] args);
}
