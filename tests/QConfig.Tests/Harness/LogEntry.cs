/*
 * Holds one formatted log message with its level, exception and logging thread.
 */
namespace QConfig.Tests.Harness;

public sealed record LogEntry(string Level, string Text, Exception? Exception, int ThreadId);
