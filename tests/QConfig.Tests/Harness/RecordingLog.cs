/*
 * Collects log calls in memory so that tests can search them afterwards. The logging methods all
 * go through Add, which formats the text and appends an entry under a lock; the readers work on
 * the copy that Entries makes.
 */
namespace QConfig.Tests.Harness;

/// <summary>An <see cref="ILog"/> that keeps every message, from any thread, formatted like the default one.</summary>
public sealed class RecordingLog : ILog
{
    private readonly Lock sync = new();
    private readonly List<LogEntry> entries = new();

    /// <summary>
    /// Copies the list under the lock, so a caller can enumerate it while workers keep logging.
    /// Later messages do not show up in a copy already taken.
    /// </summary>
    public IReadOnlyList<LogEntry> Entries
    {
        get
        {
            lock (sync)
                return entries.ToArray();
        }
    }

    public IEnumerable<string> Errors => Entries.Where(e => e.Level == "Error").Select(e => e.Text);

    public IEnumerable<string> Warnings => Entries.Where(e => e.Level == "Warn").Select(e => e.Text);

    public void Debug(string message, params object?[] args) => Add("Debug", message, args, null);

    public void Info(string message, params object?[] args) => Add("Info", message, args, null);

    public void Warn(string message, params object?[] args) => Add("Warn", message, args, null);

    public void Error(string message, params object?[] args) => Add("Error", message, args, null);

    public void Error(Exception exception, string message, params object?[] args) => Add("Error", message, args, exception);

    public int Count(string text) => Entries.Count(e => e.Text == text);

    private void Add(string level, string message, object?[]? args, Exception? exception)
    {
        // Without arguments the message is kept as it is, so braces in it cannot make
        // string.Format throw.
        var text = args is { Length: > 0 } ? string.Format(message, args) : message;
        lock (sync)
            entries.Add(new LogEntry(level, text, exception, Environment.CurrentManagedThreadId));
    }
}
