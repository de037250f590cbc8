using Microsoft.Extensions.Logging;

namespace QFrameCore.Extensions.Logging;

/// <summary>The process-wide QLog settings; only <see cref="SetupBuilder.Finish"/> writes them, calls read them without a lock.</summary>
internal sealed class Settings
{
    public static readonly Settings Instance = new();

    /// <summary>Most frames written into one stack-trace text.</summary>
    public int TopFrames = 64;

    /// <summary>Frames left out at the top when a QLog call captures its caller's stack (1 = the entry point's own frame).</summary>
    public int LoggerSkipFrames = 1;

    /// <summary>Lowest level at which the warning, error and critical entry points add the stack-trace scope; None means never.</summary>
    public LogLevel MinimumLevel = LogLevel.None;
}
