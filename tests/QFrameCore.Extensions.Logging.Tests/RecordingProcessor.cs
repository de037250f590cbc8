/*
 * Serves as an in-memory ZLogger sink for the tests. CreateFactory registers this instance as the
 * processor, ZLogger hands each entry to Post, and Post copies it into an Entry that stays
 * readable afterwards. Entries is a plain list without a lock, so posts must not overlap.
 */
using Microsoft.Extensions.Logging;
using ZLogger;

namespace QFrameCore.Extensions.Logging.Tests;

/// <summary>A ZLogger sink that keeps what each entry carried: text, scopes, context, caller and parameter names.</summary>
public sealed class RecordingProcessor : IAsyncLogProcessor
{
    public sealed record Entry(LogLevel Level, EventId EventId, string Text, Exception? Exception, IReadOnlyList<KeyValuePair<string, object?>> Scopes,
        object? Context, string? MemberName, int LineNumber, IReadOnlyList<string> ParameterNames);

    public List<Entry> Entries { get; } = [];

    public bool ThrowOnPost { get; set; }

    public void Post(IZLoggerEntry log)
    {
        try
        {
            var info = log.LogInfo;
            // ToString and the ToArray calls take copies, because ZLogger reuses the entry once it
            // is returned. Without a scope the list is empty, not null.
            Entries.Add(new Entry(info.LogLevel, info.EventId, log.ToString(), info.Exception,
                info.ScopeState?.Properties.ToArray() ?? [], info.Context, info.MemberName, info.LineNumber,
                Enumerable.Range(0, log.ParameterCount).Select(log.GetParameterKeyAsString).ToArray()));
        }
        finally
        {
            // Runs even if copying fails, so the entry goes back to ZLogger's pool exactly once.
            log.Return();
        }
        if (ThrowOnPost)
        {
            throw new InvalidOperationException("sink failed");
        }
    }

    /// <summary>
    /// Nothing is buffered, so the recorded entries outlive the factory.
    /// </summary>
    public ValueTask DisposeAsync() => ValueTask.CompletedTask;

    /// <summary>A logger factory whose only sink is this recorder, with scopes captured.</summary>
    public ILoggerFactory CreateFactory(LogLevel minimumLevel = LogLevel.Trace) => LoggerFactory.Create(builder =>
    {
        builder.SetMinimumLevel(minimumLevel);
        builder.AddZLoggerLogProcessor(options =>
        {
            // Without this ZLogger captures no scope state and Scopes would stay empty.
            options.IncludeScopes = true;
            return this;
        });
    });
}
