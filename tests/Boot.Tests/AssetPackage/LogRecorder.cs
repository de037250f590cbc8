/*
 * Collects log entries in memory so that tests can assert on them. CreateFactory wires the
 * recorder into a logger factory as its sink; loggers then call Post, and Entries returns a copy
 * of what has arrived so far.
 */
using Microsoft.Extensions.Logging;
using ZLogger;

namespace Boot.Tests.AssetPackage;

/// <summary>A logging sink that keeps each entry's category, level, text, exception and parameter names.</summary>
public sealed class LogRecorder : IAsyncLogProcessor
{
    public sealed record Entry(string Category, LogLevel Level, string Text, Exception? Exception, IReadOnlyList<string> ParameterNames);

    private readonly List<Entry> _entries = [];

    public IReadOnlyList<Entry> Entries
    {
        get
        {
            // Copies under the lock, so a test can enumerate while other threads are still
            // logging.
            lock (_entries)
                return [.. _entries];
        }
    }

    public ILoggerFactory CreateFactory() => LoggerFactory.Create(builder =>
    {
        builder.SetMinimumLevel(LogLevel.Trace);
        builder.AddZLoggerLogProcessor(_ => this);
    });

    public void Post(IZLoggerEntry log)
    {
        try
        {
            // Everything is copied out here, because the entry goes back to its pool in the
            // finally block and must not be read after that.
            var info = log.LogInfo;
            var entry = new Entry(info.Category.Name, info.LogLevel, log.ToString(), info.Exception,
                Enumerable.Range(0, log.ParameterCount).Select(log.GetParameterKeyAsString).ToArray());
            lock (_entries)
                _entries.Add(entry);
        }
        finally
        {
            log.Return();
        }
    }

    public ValueTask DisposeAsync() => ValueTask.CompletedTask;
}
