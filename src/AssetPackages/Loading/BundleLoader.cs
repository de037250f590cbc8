/*
 * Opens a bundle once and serves its entries to the assets that share it. Load or LoadAsync must
 * succeed before KindOf or Read; both go through OpenOnceAsync, which keeps the open as a task in
 * _open so that later callers share its result. For raw-file packages that task holds null and
 * reads go to _rawPath. Unload disposes the archive and clears _open, after which a new load opens
 * the file again.
 */
namespace AssetPackages;

/// <summary>
/// One bundle file in use: an opened archive, or for raw-file packages just the file. Counted by the
/// assets that read from it; the package closes it when no asset does.
/// </summary>
internal sealed class BundleLoader(ResourcePackage package, BundleRecord record)
{
    private readonly Lock _gate = new();
    /// <summary>
    /// Null before the first load and after Unload; a completed task with a null result means a raw
    /// file.
    /// </summary>
    private Task<BundleArchive?>? _open;
    private string? _rawPath;

    public BundleRecord Record { get; } = record;

    /// <summary>Assets holding this bundle; guarded by the package.</summary>
    public int RefCount { get; set; }

    private bool IsRaw => package.ActiveManifest.BuildPipeline == BuildPipeline.RawFile;

#pragma warning disable VSTHRD002 // a synchronous open has ended before it returns
    /// <summary>
    /// Waits for an asynchronous open already under way instead of starting a second. GetResult
    /// rethrows the original exception, not an AggregateException.
    /// </summary>
    public void Load() => OpenOnceAsync(synchronous: true).GetAwaiter().GetResult();
#pragma warning restore VSTHRD002

    public Task LoadAsync() => OpenOnceAsync(synchronous: false);

    public AssetKind KindOf(string address)
    {
        var archive = Archive();
        if (archive is null)
            return AssetKind.Data;
        return archive.TryGetEntry(address, out var entry)
            ? entry.Kind
            : throw new InvalidDataException($"Bundle {Record.FileName} does not hold '{address}'.");
    }

    /// <summary>
    /// A raw file is itself the asset, so the address is ignored and the whole file is returned.
    /// </summary>
    public byte[] Read(string address) => Archive() is { } archive ? archive.ReadEntry(address) : File.ReadAllBytes(_rawPath!);

    public void Unload()
    {
        lock (_gate)
        {
            // A failed open or a raw file has no archive to dispose; testing for success first
            // matters because Result throws on a faulted task.
            if (_open is { IsCompletedSuccessfully: true, Result: { } archive })
                archive.Dispose();
            _open = null;
        }
    }

    /// <summary>Opens an archive file, through the decryption hook when the build enciphered it.</summary>
    public static BundleArchive Open(ResourcePackage package, BundleRecord record, string path)
    {
        if (!record.Encrypted)
            return BundleArchive.LoadFromFile(path, record.Crc);
        var decryption = DecryptionOf(package, record);
        Stream? stream = null;
        try
        {
            return decryption.LoadBundle(new DecryptFileInfo(record.Name, path, record.Crc), out stream);
        }
        catch
        {
            // The hook may have set the stream before it threw; on success the stream is left
            // open.
            stream?.Dispose();
            throw;
        }
    }

    private static async Task<BundleArchive> OpenAsync(ResourcePackage package, BundleRecord record, string path)
    {
        // The file is opened on the thread pool so that the caller's thread is not blocked.
        if (!record.Encrypted)
            return await Task.Run(() => BundleArchive.LoadFromFile(path, record.Crc)).ConfigureAwait(false);
        var decryption = DecryptionOf(package, record);
        Stream? stream = null;
        try
        {
            // The out argument is set when the hook returns its task, so the catch also finds the
            // stream if the task fails later.
            return await decryption.LoadBundleAsync(new DecryptFileInfo(record.Name, path, record.Crc), out stream).ConfigureAwait(false);
        }
        catch
        {
            stream?.Dispose();
            throw;
        }
    }

    private static IDecryptionServices DecryptionOf(ResourcePackage package, BundleRecord record) =>
        package.Parameters.DecryptionServices
        ?? throw new InvalidOperationException($"Bundle {record.FileName} is enciphered and package {package.PackageName} has no decryption service.");

#pragma warning disable VSTHRD002 // readers come after a load, synchronous or awaited
    private BundleArchive? Archive() => (_open ?? throw new InvalidOperationException("Bundle is not loaded.")).GetAwaiter().GetResult();
#pragma warning restore VSTHRD002

    private Task<BundleArchive?> OpenOnceAsync(bool synchronous)
    {
        lock (_gate)
        {
            // A running or finished open is shared, but a faulted one is replaced, so a load after
            // a failure tries again.
            if (_open is { IsFaulted: false })
                return _open;
            var path = package.LocalPathOf(Record)
                       ?? throw new InvalidOperationException($"Bundle {Record.FileName} of package {package.PackageName} is not downloaded.");
            if (IsRaw)
            {
                _rawPath = path;
                return _open = Task.FromResult<BundleArchive?>(null);
            }
            // OpenNowAsync finishes the whole open while the gate is held, so other callers wait
            // for it; OpenLaterAsync holds the gate only up to its first real wait.
            _open = synchronous ? OpenNowAsync(path) : OpenLaterAsync(path);
            return _open;
        }
    }

    private Task<BundleArchive?> OpenNowAsync(string path)
    {
        try
        {
            // The synchronous load opens on the calling thread.
#pragma warning disable VSTHRD103
            return Task.FromResult<BundleArchive?>(Open(package, Record, path));
#pragma warning restore VSTHRD103
        }
        catch (Exception e)
        {
            // Only invalid data is reported to the package as a failed check; other errors, such
            // as a missing decryption service, just pass on.
            if (e is InvalidDataException)
                package.OnBundleFailedCheck(Record, path);
            // The error is stored in the task, not thrown, so _open records the failure just as
            // the asynchronous path does.
            return Task.FromException<BundleArchive?>(e);
        }
    }

    private async Task<BundleArchive?> OpenLaterAsync(string path)
    {
        try
        {
            // Awaited so that a failure of the open lands in the catch below.
            return await OpenAsync(package, Record, path).ConfigureAwait(false);
        }
        catch (InvalidDataException)
        {
            package.OnBundleFailedCheck(Record, path);
            throw;
        }
    }
}
