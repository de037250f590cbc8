using LogEventInfo = Boot.FileLogServices.LogEventInfo;

namespace Boot;

/// <summary>
/// Keeps the newest lines logged until the log console takes them over, then hands it every later line. Logging
/// threads add while the main thread takes; one lock keeps the two apart.
/// </summary>
internal sealed class EarlyLogCache
{
    private CircularBuffer<LogEventInfo>? mTemporyLogInfo;
    private volatile bool mNeedCacheLog = true;
    private readonly object mCacheLock = new();
    // After a hand-over, every line goes here under the cache lock; written under that lock, read without it.
    private volatile Action<LogEventInfo>? mHandedOverTo;

    /// <summary>A copy of the cached lines, oldest first, taken under the lock; absent once caching has ended.</summary>
    public CircularBuffer<LogEventInfo>? Lines
    {
        get
        {
            lock (mCacheLock)
            {
                return mTemporyLogInfo?.Copy();
            }
        }
        set
        {
            lock (mCacheLock)
            {
                mTemporyLogInfo = value;
            }
        }
    }

    public bool IsHandedOver => mHandedOverTo != null;

    /// <summary>Caches the line, or passes it to the receiver of a hand-over.</summary>
    public void Add(LogEventInfo entry)
    {
        if (!mNeedCacheLog && mHandedOverTo == null)
        {
            return;
        }
        lock (mCacheLock)
        {
            if (mNeedCacheLog)
            {
                mTemporyLogInfo?.Add(entry);
            }
            else if (mHandedOverTo is { } receiver)
            {
                Deliver(receiver, entry);
            }
        }
    }

    /// <summary>Ends caching for good and returns what it held, oldest first, in one step.</summary>
    public IReadOnlyList<LogEventInfo> Take()
    {
        lock (mCacheLock)
        {
            var cache = mTemporyLogInfo;
            mTemporyLogInfo = null;
            mNeedCacheLog = false;
            return cache?.ToArray() ?? [];
        }
    }

    /// <summary>Ends caching for good and hands the receiver the cached lines, then every later one, in one step under the lock.</summary>
    public void HandOver(Action<LogEventInfo> receiver)
    {
        lock (mCacheLock)
        {
            // Set before caching ends: a logging thread that sees caching ended without taking the lock must see this.
            mHandedOverTo = receiver;
            foreach (var entry in Take())
            {
                Deliver(receiver, entry);
            }
        }
    }

    private static void Deliver(Action<LogEventInfo> receiver, LogEventInfo entry)
    {
        try
        {
            receiver(entry);
        }
        catch (Exception)
        {
            // A failing receiver must not keep the line from the file; reporting it through the log would recurse.
        }
    }
}
