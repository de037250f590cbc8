using Microsoft.Extensions.Logging;
using ZLogger;

namespace QFrameCore.Extensions.Logging;

/// <summary>Settings of the sink that writes log entries to the engine log.</summary>
public sealed class ZLoggerEngineConsoleOptions : ZLoggerOptions
{
    /// <summary>Leave the logging machinery's frames out of the attached stack trace, wherever they stand.</summary>
    public bool PrettyStackTrace { get; set; }

    /// <summary>At most this many leading frames of the logging machinery are left out of the attached stack trace; a frame of the code that logged never is.</summary>
    public int StackTraceSkipFrames { get; set; }

    /// <summary>Entries of this level and above get the stack trace of the logging call after their text; None attaches none.</summary>
    public LogLevel StackTraceMinimumLevel { get; set; } = LogLevel.None;
}
