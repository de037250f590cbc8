using Engine;

namespace QConfig;

/// <summary>Writes the framework's messages to the engine log.</summary>
internal sealed class DefaultLogger : ILog
{
    public void Debug(string message, params object?[] args) => EngineLog.Log(Format(message, args));

    public void Info(string message, params object?[] args) => EngineLog.Log(Format(message, args));

    public void Warn(string message, params object?[] args) => EngineLog.Warning(Format(message, args));

    public void Error(string message, params object?[] args) => EngineLog.Error(Format(message, args));

    public void Error(Exception exception, string message, params object?[] args) =>
        EngineLog.Exception(new Exception(Format(message, args), exception));

    // Without arguments the text is taken literally, so braces in file names stay harmless.
    private static string Format(string message, object?[]? args) =>
        args is { Length: > 0 } ? string.Format(message, args) : message;
}
