using System.Diagnostics;
using System.Text;

namespace QFrameCore.Extensions.Logging;

public static class LoggingUtility
{
    private const int kKeptBuilderCapacity = 1024;
    private const string kFrameSeparator = " => ";

    [ThreadStatic]
    private static StringBuilder? sBuilder;

    /// <summary>The first frames of the trace (at most the configured top frames), joined by " => "; empty for a trace without frames.</summary>
    public static string GetString(StackTrace stackTrace)
    {
        ArgumentNullException.ThrowIfNull(stackTrace);
        var count = Math.Min(Settings.Instance.TopFrames, stackTrace.FrameCount);
        var builder = sBuilder ??= new StringBuilder();
        for (var i = 0; i < count; i++)
        {
            if (i > 0)
            {
                builder.Append(kFrameSeparator);
            }
            StackFrameText.Append(builder, stackTrace.GetFrame(i)!);
        }
        var text = builder.ToString();
        builder.Clear();
        // One very deep trace must not keep a large buffer alive on this thread.
        if (builder.Capacity > kKeptBuilderCapacity)
        {
            builder.Capacity = kKeptBuilderCapacity;
        }
        return text;
    }
}
