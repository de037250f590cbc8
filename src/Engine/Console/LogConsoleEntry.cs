namespace Engine;

/// <summary>One line of the log console.</summary>
public sealed record LogConsoleEntry(string Message, string StackTrace, LogType Type)
{
    /// <summary>Errors, exceptions and failed asserts count as errors.</summary>
    public bool IsError => Type is LogType.Error or LogType.Exception or LogType.Assert;
}
