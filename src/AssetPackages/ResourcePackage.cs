namespace AssetPackages;

/// <summary>
/// One named package: its active manifest, where each of its files is found (app folder, cache or
/// remote), and the assets loaded from it.
/// </summary>
public sealed class ResourcePackage
{
    private readonly Lock _gate = new();
    // Keyed by bundle file too: bundle file names carry a content hash, so after a manifest change a
    // load reads the version the active manifest names, not an asset loaded earlier.
    private readonly Dictionary<(string BundleFile, string Address, Type Type), AssetProvider> _providers = [];
    private readonly Dictionary<string, BundleLoader> _bundles = new(StringComparer.Ordinal);
    private volatile PackageManifest? _manifest;
    private volatile InitializeOperation? _initialization;
    private InitializeParameters? _parameters;
    private string _builtinFolder = "";

    internal ResourcePackage(string packageName) => PackageName = packageName;

    public string PackageName { get; }

    /// <summary>None before <see cref="InitializeAsync"/>, then the status of the initialization.</summary>
    public OperationStatus InitializeStatus => _initialization?.Status ?? OperationStatus.None;

    public bool IsInitialized => InitializeStatus == OperationStatus.Succeeded;

    public PlayMode PlayMode => _parameters?.PlayMode ?? PlayMode.Offline;

    /// <summary>Version of the manifest loads read from; empty before initialization.</summary>
    public string ActiveVersion => _manifest?.PackageVersion ?? "";

    /// <summary>The version saved in the cache as the one to start with next time (host mode).</summary>
    public string? SavedVersion => Cache?.ReadActiveVersion();

    internal PackageCache? Cache { get; private set; }

    internal InitializeParameters Parameters => _parameters ?? throw NotInitialized();

    internal HostParameters? Host => _parameters as HostParameters;

    internal PackageManifest ActiveManifest => _manifest ?? throw NotInitialized();

    public InitializeOperation InitializeAsync(InitializeParameters parameters)
    {
        ArgumentNullException.ThrowIfNull(parameters);
        if (parameters.PlayMode is not (PlayMode.Offline or PlayMode.Host))
            throw new NotSupportedException($"Play mode {parameters.PlayMode} is not supported by this player.");
        lock (_gate)
        {
            if (_initialization is { Status: OperationStatus.Processing or OperationStatus.Succeeded })
                throw new InvalidOperationException($"Package {PackageName} is already initialized.");
            _parameters = parameters;
            _builtinFolder = PackageFiles.PathInside(parameters.ResolveBuiltinRoot(), PackageName);
            Cache = parameters is HostParameters host ? new PackageCache(host.ResolveCacheRoot(), PackageName) : null;
            var operation = new InitializeOperation(this);
            _initialization = operation;
            operation.Begin();
            return operation;
        }
    }

    /// <summary>Asks where the newest version is: the remote version file in host mode, the app folder's offline.</summary>
    public RequestVersionOperation RequestVersionAsync(bool appendTimeToUrl = true, int timeoutSeconds = 60)
    {
        EnsureInitialized();
        var operation = new RequestVersionOperation(this, appendTimeToUrl, TimeSpan.FromSeconds(timeoutSeconds));
        operation.Begin();
        return operation;
    }

    /// <summary>
    /// Makes the manifest of <paramref name="version"/> the active one (from the cache, the app folder or
    /// the remote service), optionally saving it as the version to start with next time.
    /// </summary>
    public LoadManifestOperation LoadManifestAsync(string version, bool saveVersion = true, int timeoutSeconds = 60)
    {
        EnsureInitialized();
        var operation = new LoadManifestOperation(this, version, saveVersion, TimeSpan.FromSeconds(timeoutSeconds));
        operation.Begin();
        return operation;
    }

    /// <summary>A downloader of every file of the active manifest that is neither built in nor cached.</summary>
    public DownloaderOperation CreateDownloader(int parallel, int retry, int timeoutSeconds)
    {
        EnsureInitialized();
        return new DownloaderOperation(this, MissingBundles(ActiveManifest.Bundles), parallel, retry, TimeSpan.FromSeconds(timeoutSeconds));
    }

    /// <summary>A downloader of the missing bundles that hold the given addresses; unknown addresses are skipped.</summary>
    public DownloaderOperation CreateDownloader(IEnumerable<string> addresses, int parallel, int retry, int timeoutSeconds)
    {
        EnsureInitialized();
        var manifest = ActiveManifest;
        var bundles = new List<BundleRecord>();
        foreach (var address in addresses)
        {
            if (manifest.TryGetBundle(address, out var bundle))
            {
                if (!bundles.Contains(bundle))
                    bundles.Add(bundle);
            }
            else
            {
                PackageLog.Warning($"Package {PackageName} has no asset '{address}' to download.");
            }
        }
        return new DownloaderOperation(this, MissingBundles(bundles), parallel, retry, TimeSpan.FromSeconds(timeoutSeconds));
    }

    public bool HasAsset(string address) => _manifest?.TryGetBundle(address, out _) == true;

    /// <summary>Loads an asset on the calling thread. A missing asset gives a failed handle.</summary>
    public AssetHandle LoadAsset<T>(string address) where T : class => LoadAsset(address, typeof(T));

    public AssetHandle LoadAsset(string address, Type assetType) => Load(address, assetType, synchronous: true);

    /// <summary>Starts loading an asset in the background; the handle tells when it is done.</summary>
    public AssetHandle LoadAssetAsync<T>(string address) where T : class => LoadAssetAsync(address, typeof(T));

    public AssetHandle LoadAssetAsync(string address, Type assetType) => Load(address, assetType, synchronous: false);

    /// <summary>Unloads assets no handle holds any more, and bundles no asset needs.</summary>
    public UnloadUnusedAssetsOperation UnloadUnusedAssetsAsync()
    {
        var operation = new UnloadUnusedAssetsOperation();
        operation.Complete(UnloadUnused());
        return operation;
    }

    internal int LoadedAssetCount
    {
        get
        {
            lock (_gate)
                return _providers.Count;
        }
    }

    internal int LoadedBundleCount
    {
        get
        {
            lock (_gate)
                return _bundles.Count;
        }
    }

    internal void SetActiveManifest(PackageManifest manifest) => _manifest = manifest;

    internal string BuiltinPath(string fileName) => PackageFiles.PathInside(_builtinFolder, fileName);

    /// <summary>Whether the app folder ships this file: the query service decides in host mode.</summary>
    internal bool IsBuiltin(string fileName, uint crc)
    {
        if (Host is { } host)
            return host.BuiltinQueryServices.Query(PackageName, fileName, crc.ToString());
        return File.Exists(BuiltinPath(fileName));
    }

    internal string? ReadBuiltinText(string fileName) =>
        IsBuiltin(fileName, 0) ? File.ReadAllText(BuiltinPath(fileName)).TrimStart('\uFEFF') : null;

    /// <summary>The version the app folder ships, or null when it ships none.</summary>
    internal string? BuiltinVersion()
    {
        var version = ReadBuiltinText(PackageFiles.VersionFileName(PackageName))?.Trim();
        if (version is null)
            return null;
        return PackageFiles.IsSafeVersion(version)
            ? version
            : throw new InvalidDataException(
                $"Built-in version file of package {PackageName} holds a bad version ({BuiltinPath(PackageFiles.VersionFileName(PackageName))}).");
    }

    /// <summary>The manifest of a version from the cache or the app folder, or null when neither has it.</summary>
    internal PackageManifest? ReadLocalManifest(string version)
    {
        var fileName = PackageFiles.ManifestFileName(PackageName, version);
        var (json, file) = Cache?.ReadManifest(PackageName, version) is { } cached
            ? (cached, Cache.ManifestPath(PackageName, version))
            : (ReadBuiltinText(fileName), BuiltinPath(fileName));
        if (json is null)
            return null;
        try
        {
            return PackageManifest.Parse(json, PackageName, version);
        }
        catch (InvalidDataException e)
        {
            throw new InvalidDataException($"{e.Message} ({file})", e);
        }
    }

    /// <summary>Where a bundle can be read from on this device, or null when it has to be downloaded.</summary>
    internal string? LocalPathOf(BundleRecord bundle)
    {
        if (IsBuiltin(bundle.FileName, bundle.Crc))
            return BuiltinPath(bundle.FileName);
        return Cache is { } cache && cache.IsCached(bundle) ? cache.PathOf(bundle) : null;
    }

    internal List<BundleRecord> MissingBundles(IEnumerable<BundleRecord> bundles) =>
        bundles.Where(b => LocalPathOf(b) is null).ToList();

    /// <summary>
    /// Checks the cached files the manifest names that the app folder does not ship; a file that fails is removed.
    /// Answers why the manifest cannot be read from this device as it is (a file failed its check, or is neither built
    /// in nor cached), or null when every file is at hand.
    /// </summary>
    internal string? VerifyCachedFiles(PackageManifest manifest)
    {
        if (Cache is not { } cache)
            return null;
        string? failed = null, missing = null;
        foreach (var bundle in manifest.Bundles)
        {
            if (IsBuiltin(bundle.FileName, bundle.Crc))
                continue;
            switch (cache.Verify(bundle, Parameters.CacheVerifyLevel, path => ArchiveOpens(manifest, bundle, path)))
            {
                case false:
                    failed ??= $"its file {bundle.FileName} failed its check";
                    break;
                case null:
                    missing ??= $"its file {bundle.FileName} is neither cached nor built in";
                    break;
            }
        }
        return failed ?? missing;
    }

    /// <summary>
    /// A bundle read from <paramref name="path"/> failed its check when opened. A cached one is removed, and the saved
    /// version forgotten: the package starts from its built-in version next time, and the next update fetches the file again.
    /// </summary>
    internal void OnBundleFailedCheck(BundleRecord bundle, string path)
    {
        if (Cache is not { } cache || cache.PathOf(bundle) != path)
            return;
        PackageLog.Warning($"Cached file {bundle.FileName} of package {PackageName} failed its check when opened and was removed; "
                           + "the package starts from its built-in version next time and the next update fetches the file again.");
        cache.Evict(bundle);
        cache.ClearActiveVersion();
    }

    /// <summary>Drops every loaded asset and bundle; handles become invalid.</summary>
    internal void UnloadAll()
    {
        lock (_gate)
        {
            foreach (var provider in _providers.Values)
                provider.Destroy();
            _providers.Clear();
            foreach (var bundle in _bundles.Values)
                bundle.Unload();
            _bundles.Clear();
        }
    }

    internal BundleLoader AcquireBundle(BundleRecord record)
    {
        lock (_gate)
        {
            if (!_bundles.TryGetValue(record.FileName, out var loader))
                _bundles.Add(record.FileName, loader = new BundleLoader(this, record));
            loader.RefCount++;
            return loader;
        }
    }

    internal void ReleaseAsset(AssetProvider provider)
    {
        lock (_gate)
            provider.RefCount--;
    }

    internal void ReleaseBundle(BundleLoader loader)
    {
        lock (_gate)
            loader.RefCount--;
    }

    private AssetHandle Load(string address, Type assetType, bool synchronous)
    {
        ArgumentNullException.ThrowIfNull(address);
        ArgumentNullException.ThrowIfNull(assetType);
        EnsureInitialized();
        var record = ActiveManifest.TryGetBundle(address, out var bundle) ? bundle : null;
        var key = (record?.FileName ?? "", address, assetType);
        AssetProvider provider;
        bool isNew;
        lock (_gate)
        {
            // A failed load is not remembered: the bundle may have been downloaded since.
            isNew = !_providers.TryGetValue(key, out provider!) || provider.Status == OperationStatus.Failed;
            if (isNew)
                _providers[key] = provider = new AssetProvider(this, record, address, assetType);
            provider.RefCount++;
        }
        if (isNew)
            provider.Begin(synchronous);
        else if (synchronous)
            provider.WaitForCompletion();
        return new AssetHandle(provider);
    }

    private int UnloadUnused()
    {
        var unloaded = 0;
        while (true)
        {
            List<AssetProvider> unused;
            lock (_gate)
            {
                unused = _providers.Values.Where(p => p.RefCount <= 0 && p.IsDone).ToList();
                foreach (var provider in unused)
                    _providers.Remove((provider.Bundle?.FileName ?? "", provider.Address, provider.AssetType));
            }
            if (unused.Count == 0)
                break;
            // Destroying a template releases the images it holds, which may leave more unused.
            foreach (var provider in unused)
                provider.Destroy();
            unloaded += unused.Count;
        }
        lock (_gate)
        {
            foreach (var loader in _bundles.Values.Where(b => b.RefCount <= 0).ToList())
            {
                loader.Unload();
                _bundles.Remove(loader.Record.FileName);
            }
        }
        return unloaded;
    }

    private bool ArchiveOpens(PackageManifest manifest, BundleRecord bundle, string path)
    {
        if (manifest.BuildPipeline == BuildPipeline.RawFile)
            return true;
        try
        {
            BundleLoader.Open(this, bundle, path).Dispose();
            return true;
        }
        catch (Exception e) when (e is IOException or InvalidDataException or InvalidOperationException)
        {
            return false;
        }
    }

    private void EnsureInitialized()
    {
        if (!IsInitialized)
            throw NotInitialized();
    }

    private InvalidOperationException NotInitialized() => new($"Package {PackageName} is not initialized.");
}
