namespace AssetPackages;

/// <summary>
/// Downloads a list of bundle files into the cache: several at once, each try bounded by the time-out,
/// retried alternately from the main and the fallback URL. A file whose size or hash differs from the
/// manifest is refused and never cached. Events run on the synchronization context
/// <see cref="BeginDownload"/> was called on.
/// </summary>
public sealed class DownloaderOperation : AssetOperation
{
    private const string CanceledText = "Download canceled.";

    private readonly ResourcePackage _package;
    private readonly IReadOnlyList<BundleRecord> _files;
    private readonly int _parallel;
    private readonly int _retry;
    private readonly TimeSpan _timeout;
    private readonly CancellationTokenSource _cancel = new();
    private SynchronizationContext? _eventContext;
    private long _downloadedBytes;
    private int _finishedFiles;
    private int _progressPending;
    private volatile bool _cancelled;

    internal DownloaderOperation(ResourcePackage package, IReadOnlyList<BundleRecord> files, int parallel, int retry, TimeSpan timeout)
    {
        _package = package;
        _files = files;
        _parallel = Math.Max(1, parallel);
        _retry = Math.Max(0, retry);
        _timeout = timeout;
        TotalDownloadBytes = files.Sum(f => f.Size);
    }

    public int TotalDownloadCount => _files.Count;

    public long TotalDownloadBytes { get; }

    public int CurrentDownloadCount => Volatile.Read(ref _finishedFiles);

    public long CurrentDownloadBytes => Interlocked.Read(ref _downloadedBytes);

    /// <summary>The names of the files this downloader fetches.</summary>
    public IEnumerable<string> FileNames => _files.Select(f => f.FileName);

    /// <summary>A file's download starts: its name and size in bytes.</summary>
    public event Action<string, long>? FileStarted;

    /// <summary>Bytes arrived; raised at most once per turn of the event context.</summary>
    public event Action<DownloadProgress>? ProgressChanged;

    /// <summary>A file was checked and cached: its name and size in bytes.</summary>
    public event Action<string, long>? FileFinished;

    protected override string? CancelMessage => _cancelled ? CanceledText : null;

    public void BeginDownload()
    {
        if (Status != OperationStatus.None)
            return;
        _eventContext = SynchronizationContext.Current;
        var cache = _package.Cache;
        if (_files.Count > 0 && (cache is null || _package.Host is null))
        {
            Start(() => throw new InvalidOperationException($"Package {_package.PackageName} cannot download in {_package.PlayMode} mode."));
            return;
        }
        Start(() => Parallel.ForEachAsync(_files,
            new ParallelOptions { MaxDegreeOfParallelism = _parallel, CancellationToken = _cancel.Token },
            (file, token) => new ValueTask(DownloadWithRetryAsync(cache!, file, token))));
    }

    /// <summary>Stops every transfer; the operation ends as failed. Files already cached stay.</summary>
    public void Cancel()
    {
        _cancelled = true;
        if (Status == OperationStatus.None)
        {
            Finish(OperationStatus.Failed, CanceledText);
            return;
        }
        _cancel.Cancel();
    }

    private async Task DownloadWithRetryAsync(PackageCache cache, BundleRecord file, CancellationToken token)
    {
        var remote = _package.Host!.RemoteServices;
        Raise(() => FileStarted?.Invoke(file.FileName, file.Size));
        var errors = new List<string>();
        for (var attempt = 0; attempt <= _retry; attempt++)
        {
            token.ThrowIfCancellationRequested();
            var url = attempt % 2 == 0 ? remote.GetRemoteMainUrl(file.FileName) : remote.GetRemoteFallbackUrl(file.FileName);
            var temp = cache.NewTempPath();
            long fileBytes = 0;
            try
            {
                await RemoteFetcher.DownloadFileAsync(url, temp, file, _timeout, read =>
                {
                    fileBytes += read;
                    Progress = (float)Interlocked.Add(ref _downloadedBytes, read) / TotalDownloadBytes;
                    ReportProgress(file, fileBytes);
                }, token).ConfigureAwait(false);
                cache.Commit(temp, file);
                Interlocked.Increment(ref _finishedFiles);
                ReportProgress(file, fileBytes);
                Raise(() => FileFinished?.Invoke(file.FileName, file.Size));
                return;
            }
            catch (Exception e) when (e is not OperationCanceledException || !token.IsCancellationRequested)
            {
                Interlocked.Add(ref _downloadedBytes, -fileBytes);
                errors.Add(e.Message);
                PackageLog.Warning($"Download of {file.FileName} failed (try {attempt + 1} of {_retry + 1}): {e.Message}");
            }
        }
        throw new IOException($"Download of {file.FileName} failed: {string.Join(" | ", errors)}");
    }

    private void ReportProgress(BundleRecord file, long fileBytes)
    {
        if (ProgressChanged is null || Interlocked.Exchange(ref _progressPending, 1) == 1)
            return;
        Raise(() =>
        {
            Volatile.Write(ref _progressPending, 0);
            ProgressChanged?.Invoke(new DownloadProgress(file.FileName, fileBytes, file.Size, CurrentDownloadBytes,
                TotalDownloadBytes, CurrentDownloadCount, TotalDownloadCount));
        });
    }

    private void Raise(Action action)
    {
        void Invoke()
        {
            try
            {
                action();
            }
            catch (Exception e)
            {
                PackageLog.Exception(e);
            }
        }

        if (_eventContext is null)
            Invoke();
        else
            _eventContext.Post(_ => Invoke(), null);
    }
}
