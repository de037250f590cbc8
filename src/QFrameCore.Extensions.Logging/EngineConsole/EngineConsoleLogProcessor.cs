using System.Buffers;
using System.Diagnostics;
using System.Text;
using Engine;
using Microsoft.Extensions.Logging;
using ZLogger;

namespace QFrameCore.Extensions.Logging;

/// <summary>
/// Writes every entry to the engine log on the thread that logs, through the configured formatter: Trace to
/// Information as log lines, Warning as warnings, Error and Critical as errors, with the entry's context object.
/// Once disposed it drops entries quietly: code still running while the host ends (a quit handler) may log.
/// </summary>
public sealed class EngineConsoleLogProcessor : IAsyncLogProcessor
{
    /// <summary>The assemblies a log call passes through on its way here: the logging abstraction, its factory, ZLogger and this one.</summary>
    private static readonly System.Reflection.Assembly[] sPipelineAssemblies =
        [typeof(ILogger).Assembly, typeof(LoggerFactory).Assembly, typeof(ZLoggerOptions).Assembly, typeof(EngineConsoleLogProcessor).Assembly];

    private readonly ZLoggerEngineConsoleOptions mOptions;
    private readonly ThreadLocal<(IZLoggerFormatter Formatter, ArrayBufferWriter<byte> Buffer)> mWriters;
    private volatile bool mDisposed;

    public EngineConsoleLogProcessor(ZLoggerEngineConsoleOptions options)
    {
        mOptions = options ?? throw new ArgumentNullException(nameof(options));
        mWriters = new ThreadLocal<(IZLoggerFormatter, ArrayBufferWriter<byte>)>(() => (options.CreateFormatter(), new ArrayBufferWriter<byte>()));
    }

    public void Post(IZLoggerEntry log)
    {
        try
        {
            if (mDisposed)
            {
                return;
            }
            var info = log.LogInfo;
            string text;
            try
            {
                text = Format(log);
            }
            catch (ObjectDisposedException) when (mDisposed)
            {
                // Disposed while this entry was on its way.
                return;
            }
            if (mOptions.StackTraceMinimumLevel != LogLevel.None && info.LogLevel >= mOptions.StackTraceMinimumLevel)
            {
                text += "\n" + CallStackText();
            }
            switch (info.LogLevel)
            {
                case LogLevel.Warning:
                    EngineLog.Warning(text, info.Context);
                    break;
                case LogLevel.Error or LogLevel.Critical:
                    EngineLog.Error(text, info.Context);
                    break;
                default:
                    EngineLog.Log(text, info.Context);
                    break;
            }
        }
        finally
        {
            log.Return();
        }
    }

    public ValueTask DisposeAsync()
    {
        mDisposed = true;
        mWriters.Dispose();
        return ValueTask.CompletedTask;
    }

    private string Format(IZLoggerEntry log)
    {
        var (formatter, buffer) = mWriters.Value;
        buffer.ResetWrittenCount();
        log.FormatUtf8(buffer, formatter);
        return Encoding.UTF8.GetString(buffer.WrittenSpan);
    }

    /// <summary>The stack of the logging call, one frame a line, without the frames of the logging machinery that the options leave out.</summary>
    private string CallStackText()
    {
        var frames = new StackTrace(1, fNeedFileInfo: true).GetFrames();
        var start = 0;
        while (start < frames.Length && start < mOptions.StackTraceSkipFrames && IsPipelineFrame(frames[start]))
        {
            start++;
        }
        var builder = new StringBuilder();
        for (var i = start; i < frames.Length; i++)
        {
            if (mOptions.PrettyStackTrace && (frames[i].GetMethod() == null || IsPipelineFrame(frames[i])))
            {
                continue;
            }
            if (builder.Length > 0)
            {
                builder.Append('\n');
            }
            StackFrameText.Append(builder, frames[i]);
        }
        return builder.ToString();
    }

    private static bool IsPipelineFrame(StackFrame frame)
    {
        var assembly = frame.GetMethod()?.DeclaringType?.Assembly;
        return assembly != null && Array.IndexOf(sPipelineAssemblies, assembly) >= 0;
    }
}
