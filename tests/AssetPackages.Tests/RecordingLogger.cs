/*
 * Keeps log messages in memory in arrival order, each with a one-letter level prefix, so tests can
 * search them afterwards; exceptions leave only their message.
 */
using System.Collections.Concurrent;

namespace AssetPackages.Tests;

public sealed class RecordingLogger : IPackageLogger
{
    public ConcurrentQueue<string> Lines { get; } = new();

    public void Log(string message) => Lines.Enqueue("I " + message);
    public void Warning(string message) => Lines.Enqueue("W " + message);
    public void Error(string message) => Lines.Enqueue("E " + message);
    public void Exception(Exception exception) => Lines.Enqueue("X " + exception.Message);
}
