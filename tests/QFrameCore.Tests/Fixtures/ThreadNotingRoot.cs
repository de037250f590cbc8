/*
 * Wraps a TestRootSerializer and records the managed thread id of each Deserialize call before
 * passing it on, which lets a test see where bodies are read. Writes are not recorded.
 */
using System.Collections.Concurrent;
using MessagePack;
using MessagePack.Formatters;

namespace QFrameCore.Tests;

/// <summary>The test root, noting the threads that read messages.</summary>
public sealed class ThreadNotingRoot : IRootSerializer
{
    private readonly TestRootSerializer mRoot = new();

    /// <summary>
    /// Concurrent because the reading threads are not the test's own; a thread appears once per
    /// read.
    /// </summary>
    public ConcurrentBag<int> ReadingThreads { get; } = [];

    public IReadOnlyList<IMessagePackFormatter> GetFormatters() => mRoot.GetFormatters();

    public IReadOnlyList<IFormatterResolver> GetResolvers() => mRoot.GetResolvers();

    public int Serialize(ref byte[] bytes, int offset, IQSerializable? message, IFormatterResolver resolver)
        => mRoot.Serialize(ref bytes, offset, message, resolver);

    public IQSerializable? Deserialize(byte[] bytes, int offset, IFormatterResolver resolver, out int readSize)
    {
        // Noted before reading, so a body that fails to read still leaves its thread.
        ReadingThreads.Add(Environment.CurrentManagedThreadId);
        return mRoot.Deserialize(bytes, offset, resolver, out readSize);
    }
}
