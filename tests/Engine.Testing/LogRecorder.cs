using Microsoft.Extensions.Logging;
using ZLogger;

namespace Engine.Testing;

/// <summary>
/// A logging sink that keeps what each entry carried (category, level, text, exception, scopes, context, caller and
/// parameter names), from any thread.
/// </summary>
public sealed class LogRecorder : IAsyncLogProcessor
{
    public sealed record Entry(string Category, LogLevel Level, EventId EventId, string Text, Exception? Exception,
        IReadOnlyList<KeyValuePair<string, object?>> Scopes, object? Context, string? MemberName, int LineNumber,
        IReadOnlyList<string> ParameterNames);

    private readonly List<Entry> _entries = [];

    public IReadOnlyList<Entry> Entries
    {
        get
        {
            lock (_entries)
                return [.. _entries];
        }
    }

    /// <summary>Makes the sink fail after keeping an entry, as a broken one would.</summary>
    public bool ThrowOnPost { get; set; }

    /// <summary>A logger factory whose only sink is this recorder, with scopes captured.</summary>
    public ILoggerFactory CreateFactory(LogLevel minimumLevel = LogLevel.Trace) => LoggerFactory.Create(builder =>
    {
        builder.SetMinimumLevel(minimumLevel);
        builder.AddZLoggerLogProcessor(options =>
        {
            options.IncludeScopes = true;
            return this;
        });
    });

    public void Post(IZLoggerEntry log)
    {
        try
        {
            var info = log.LogInfo;
            var entry = new Entry(info.Category.Name, info.LogLevel, info.EventId, log.ToString(), info.Exception,
                info.ScopeState?.Properties.ToArray() ?? [], info.Context, info.MemberName, info.LineNumber,
                Enumerable.Range(0, log.ParameterCount).Select(log.GetParameterKeyAsString).ToArray());
            lock (_entries)
                _entries.Add(entry);
        }
        finally
        {
            log.Return();
        }
        if (ThrowOnPost)
            throw new InvalidOperationException("sink failed");
    }

    public ValueTask DisposeAsync() => ValueTask.CompletedTask;
}
