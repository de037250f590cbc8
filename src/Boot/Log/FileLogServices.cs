using System.Globalization;
using System.Text;
using Engine;
using Framework.DependencyInjection;
using Injection.Messaging;

namespace Boot;

/// <summary>
/// Writes every engine log line to one file per run on a writer thread, keeps the newest lines for the log console
/// until it takes them over, deletes week-old logs, and uploads the zipped logs on request.
/// </summary>
public sealed partial class FileLogServices : Component
{
    public const string kSearchPattern = "*.log";
    public const int kLogDeleteDays = 7;
    public const int kCacheLogCount = 256;

    private const string kLogFolderName = "Logs";
    private const string kLogFileNameFormat = "velk_{0}.log";
    private const string kLogFileTimeFormat = "yyyy-MM-dd-HH-mm-ss";

    private static readonly UTF8Encoding sUtf8WithoutBom = new(encoderShouldEmitUTF8Identifier: false);

    private string? mPersistentDataPath;
    private string mFileName = "";
    private StreamWriter? mLogFile;
    // The queue object is its own lock; absent once file logging has stopped.
    private volatile Queue<LogEventInfo>? mLogInfoQueue = new();
    private readonly object mFileLock = new();
    // Used under mFileLock only.
    private readonly LogLineWriter mLineWriter = new();
    private Thread? mWriteThread;
    private volatile bool mAbortThread;
    private AutoResetEvent? mEvent;
    private long? mPlayerId;
    private CircularBuffer<LogEventInfo>? mTemporyLogInfo;
    private volatile bool mNeedCacheLog = true;
    // Keeps additions from logging threads apart from the main thread's hand-over and end of caching.
    private readonly object mCacheLock = new();
    // After a hand-over, every line goes here under the cache lock; written under that lock, read without it.
    private volatile Action<LogEventInfo>? mHandedOverTo;
    private IDisposable? mDisposableBag;

    /// <summary>
    /// A copy of the early-log cache of the newest lines, oldest first; absent once caching has ended. Logging threads go
    /// on adding to the cache itself, so a reader gets a copy taken under its lock.
    /// </summary>
    public CircularBuffer<LogEventInfo>? TemporyLogInfo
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

    [Inject]
    public ISubscriber<PlayerIdUpdateEvent>? PlayerIdUpdateEventSubscriber { get; set; }

    private string PersistentDataPath => mPersistentDataPath ?? AppEnvironment.PersistentDataPath;

    private string LogFolder => Path.Combine(PersistentDataPath, kLogFolderName);

    protected override void OnCreate()
    {
        // A component placed in a scene without the container has no subscriber; its log file still starts.
        mDisposableBag = PlayerIdUpdateEventSubscriber?.Subscribe(LaunchEventAdapter_OnSetPlayerId);
        try
        {
            mPersistentDataPath = AppEnvironment.PersistentDataPath;
            var folder = LogFolder;
            Directory.CreateDirectory(folder);
            var fileName = Path.Combine(folder, string.Format(kLogFileNameFormat, DateTime.Now.ToString(kLogFileTimeFormat, CultureInfo.InvariantCulture)));
            mLogFile = OpenLogFile(fileName, append: false);
            mFileName = fileName;
            mEvent = new AutoResetEvent(false);
            mWriteThread = new Thread(WriteToFileInThread) { IsBackground = true, Name = "FileLogWriter" };
            mWriteThread.Start();
            TemporyLogInfo = new CircularBuffer<LogEventInfo>(kCacheLogCount);
            // Last, so no line is accepted before the writer and the cache exist.
            EngineLog.LogReceivedThreaded += OnLog;
        }
        catch (Exception ex)
        {
            mLogFile?.Dispose();
            mLogFile = null;
            mFileName = "";
            mEvent = null;
            EngineLog.Exception(ex);
        }
    }

    protected override void OnFocusChanged(bool hasFocus)
    {
        if (hasFocus || mLogFile == null)
        {
            return;
        }
        lock (mFileLock)
        {
            mLogFile?.Flush();
        }
    }

    protected override void OnQuit()
    {
        // Under the lock: an upload's zip closes the file for a while and reopens it.
        lock (mFileLock)
        {
            if (mLogFile == null)
            {
                return;
            }
        }
        EngineLog.LogReceivedThreaded -= OnLog;
        mAbortThread = true;
        mEvent?.Set();
        mWriteThread?.Join();
        try
        {
            WriteToFile([]);
        }
        catch (Exception)
        {
            // Quitting: nowhere left to report it.
        }
        lock (mFileLock)
        {
            try
            {
                mLogFile?.Dispose();
            }
            catch (Exception)
            {
                // As above; the handle is let go either way.
            }
            mLogFile = null;
        }
    }

    protected override void OnDestroyed()
    {
        mDisposableBag?.Dispose();
        mDisposableBag = null;
    }

    public void LaunchEventAdapter_OnSetPlayerId(PlayerIdUpdateEvent playerIdUpdateEvent) => mPlayerId = playerIdUpdateEvent.PlayerId;

    public void SetPlayerId(long? playerId) => mPlayerId = playerId;

    /// <summary>Ends the early-log cache for good.</summary>
    public void StopCacheLog() => TakeCacheLog();

    /// <summary>
    /// Ends the early-log cache for good and returns what it held, oldest first, in one step, so no line logged
    /// meanwhile is half in and half out of what the caller replays.
    /// </summary>
    public IReadOnlyList<LogEventInfo> TakeCacheLog()
    {
        lock (mCacheLock)
        {
            var cache = mTemporyLogInfo;
            mTemporyLogInfo = null;
            mNeedCacheLog = false;
            return cache?.ToArray() ?? [];
        }
    }

    /// <summary>
    /// Ends the early-log cache for good and hands the receiver its lines, oldest first, then every later line, all in
    /// the order logged and none twice: the cached lines and the switch to live ones are one step under the cache lock.
    /// The receiver runs on the logging thread, so it must be quick and safe to call from any thread.
    /// </summary>
    public void HandOverCacheLog(Action<LogEventInfo> receiver)
    {
        ArgumentNullException.ThrowIfNull(receiver);
        lock (mCacheLock)
        {
            // Set before caching ends: a logging thread that sees caching ended without taking the lock must see this.
            mHandedOverTo = receiver;
            foreach (var entry in TakeCacheLog())
            {
                Deliver(receiver, entry);
            }
        }
    }

    /// <summary>Deletes log files last written <see cref="kLogDeleteDays"/> or more days ago; failures go to the engine error log.</summary>
    public void DeleteCacheLogFile()
    {
        try
        {
            var folder = LogFolder;
            if (!Directory.Exists(folder))
            {
                return;
            }
            var now = DateTime.UtcNow;
            foreach (var file in Directory.GetFiles(folder, kSearchPattern))
            {
                if ((now - File.GetLastWriteTimeUtc(file)).TotalDays >= kLogDeleteDays)
                {
                    File.Delete(file);
                }
            }
        }
        catch (Exception ex)
        {
            EngineLog.Exception(ex);
        }
    }

    internal static string GetLevelLetter(LogType type) => type switch
    {
        LogType.Error => "E",
        LogType.Assert => "A",
        LogType.Warning => "W",
        LogType.Log => "I",
        LogType.Exception => "E",
        _ => "",
    };

    internal bool IsLogFileOpen
    {
        get
        {
            lock (mFileLock)
            {
                return mLogFile != null;
            }
        }
    }

    internal string FileName => mFileName;

    private void OnLog(string condition, string stackTrace, LogType type)
    {
        var queue = mLogInfoQueue;
        // The console a cache was handed over to goes on hearing the log after file logging has stopped.
        if (queue == null && mHandedOverTo == null)
        {
            return;
        }
        var entry = new LogEventInfo(DateTime.Now, condition, GetLevelLetter(type), stackTrace);
        if (mNeedCacheLog || mHandedOverTo != null)
        {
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
        if (queue == null)
        {
            return;
        }
        lock (queue)
        {
            queue.Enqueue(entry);
            if (queue.Count == 1)
            {
                mEvent?.Set();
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

    private void WriteToFileInThread()
    {
        var list = new List<LogEventInfo>();
        try
        {
            while (!mAbortThread)
            {
                if (WriteToFile(list) > 0)
                {
                    Thread.Sleep(1);
                    continue;
                }
                if (mLogInfoQueue == null)
                {
                    break;
                }
                mEvent!.WaitOne();
            }
        }
        catch (Exception)
        {
            // File logging ends for the rest of the run; logging the failure would only queue more lines.
            mLogInfoQueue = null;
        }
    }

    /// <summary>Moves the queued lines into the list, writes them, empties the list and returns how many it wrote.</summary>
    private int WriteToFile(List<LogEventInfo> list)
    {
        var queue = mLogInfoQueue;
        if (queue == null)
        {
            return 0;
        }
        lock (queue)
        {
            list.AddRange(queue);
            queue.Clear();
        }
        if (list.Count == 0)
        {
            return 0;
        }
        // The queue lock is released first: the two are never held together.
        lock (mFileLock)
        {
            var logFile = mLogFile ?? throw new InvalidOperationException($"The log file {mFileName} is closed.");
            foreach (var entry in list)
            {
                mLineWriter.Write(logFile, entry);
            }
        }
        var count = list.Count;
        list.Clear();
        return count;
    }

    private static StreamWriter OpenLogFile(string fileName, bool append) => new(fileName, append, sUtf8WithoutBom) { NewLine = "\n" };
}
