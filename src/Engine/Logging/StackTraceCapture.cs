namespace Engine;

/// <summary>How much of the caller's stack a log line of one type carries.</summary>
public enum StackTraceCapture
{
    /// <summary>No trace: the line's stack trace is empty text.</summary>
    None,

    /// <summary>The calling methods, without file names and line numbers.</summary>
    Methods,

    /// <summary>The calling methods with file names and line numbers where known.</summary>
    Full,
}
