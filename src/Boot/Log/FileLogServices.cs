using System.Globalization;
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

    private readonly LogFileWriter mWriter = new();
    private readonly EarlyLogCache mCache = new();
    private readonly LogUploader mUploader;
    private string? mPersistentDataPath;
    private long? mPlayerId;
    private IDisposable? mDisposableBag;

    public FileLogServices()
    {
        mUploader = new LogUploader(mWriter, () => PersistentDataPath, () => LogFolder);
    }

    /// <summary>
    /// A copy of the early-log cache of the newest lines, oldest first; absent once caching has ended. Logging threads go
    /// on adding to the cache itself, so a reader gets a copy taken under its lock.
    /// </summary>
    public CircularBuffer<LogEventInfo>? TemporyLogInfo
    {
        get => mCache.Lines;
        set => mCache.Lines = value;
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
            mWriter.Start(fileName);
            TemporyLogInfo = new CircularBuffer<LogEventInfo>(kCacheLogCount);
            // Last, so no line is accepted before the writer and the cache exist.
            EngineLog.LogReceivedThreaded += OnLog;
        }
        catch (Exception ex)
        {
            mWriter.Abandon();
            EngineLog.Exception(ex);
        }
    }

    protected override void OnFocusChanged(bool hasFocus)
    {
        if (!hasFocus)
        {
            mWriter.Flush();
        }
    }

    protected override void OnQuit()
    {
        // Under the file lock: an upload's zip closes the file for a while and reopens it.
        if (!mWriter.IsOpen)
        {
            return;
        }
        EngineLog.LogReceivedThreaded -= OnLog;
        mWriter.Stop();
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
    public IReadOnlyList<LogEventInfo> TakeCacheLog() => mCache.Take();

    /// <summary>
    /// Ends the early-log cache for good and hands the receiver its lines, oldest first, then every later line, all in
    /// the order logged and none twice: the cached lines and the switch to live ones are one step under the cache lock.
    /// The receiver runs on the logging thread, so it must be quick and safe to call from any thread.
    /// </summary>
    public void HandOverCacheLog(Action<LogEventInfo> receiver)
    {
        ArgumentNullException.ThrowIfNull(receiver);
        mCache.HandOver(receiver);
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

    internal bool IsLogFileOpen => mWriter.IsOpen;

    internal string FileName => mWriter.FileName;

    internal LogFileWriter Writer => mWriter;

    private void OnLog(string condition, string stackTrace, LogType type)
    {
        // The console a cache was handed over to goes on hearing the log after file logging has stopped.
        if (!mWriter.IsAccepting && !mCache.IsHandedOver)
        {
            return;
        }
        var entry = new LogEventInfo(DateTime.Now, condition, GetLevelLetter(type), stackTrace);
        mCache.Add(entry);
        mWriter.Enqueue(entry);
    }
}
