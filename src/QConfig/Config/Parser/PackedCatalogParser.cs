namespace QConfig.Parser;

/// <summary>
/// Base of catalog parsers that read the catalog and every child text first (one packed file, or every
/// file of the catalog's folder) and then parse the children themselves, in at most one contiguous
/// batch per worker thread. When the last batch is done, <see cref="PostParse(C)"/> makes the result.
/// </summary>
public abstract class PackedCatalogParser<T, C> : ParserBase where C : PackedCatalogCache<T>, new()
{
    // A single-child reload reads its texts on demand instead.
    private static readonly LoadDelegate loadNothing = (request, _, _) => request.EndLoading("");

    protected PackedCatalogConfigAttribute configAttr = null!;
    private readonly Action<object?> parseBatch;

    protected PackedCatalogParser() => parseBatch = state => ParseChildFile((Batch)state!);

    public override void Initialize(ConfigManager manager)
    {
        base.Initialize(manager);
        configAttr = (PackedCatalogConfigAttribute?)Array.Find(GetType().GetCustomAttributes(inherit: true),
                attribute => attribute.GetType() == typeof(PackedCatalogConfigAttribute))
            ?? throw new InvalidOperationException("类型没有添加PackedCatalogConfigAttribute: " + GetType().FullName);
    }

    /// <summary>Whether the loader has root folder + Path + <paramref name="file"/> after the manager's path rewrite.</summary>
    public bool Exists(string file) => configManager.FileLoader.Exists(configManager.TransformPath(ChildPath(file)));

    /// <summary>True: read the packed catalog file (catalog path + ".bytes"); false: read every file of the folder.</summary>
    protected abstract bool LoadPackedFile { get; }

    /// <summary>Folder loads in flight at most; 0 or less: all at once.</summary>
    protected virtual int ConcurrentAsyncLoadCount => 0;

    /// <summary>Paths of every file in <paramref name="directory"/>, the catalog file included.</summary>
    protected abstract string[] GetFilesInDirectory(string directory);

    /// <summary>Called once per parse, after the cache is filled and before any batch starts.</summary>
    protected virtual void PreParse(C cache)
    {
    }

    /// <summary>Children per work item: by default one contiguous range per worker thread.</summary>
    protected virtual int CalculateBatchSize(C cache)
    {
        int threads = Math.Max(1, configManager.BackgroundThreadCount);
        return (threads + cache.Files.Length - 1) / threads;
    }

    /// <summary>Parses child <paramref name="index"/>, named by entry <paramref name="index"/> of the cache's Files; may run for several indices at once.</summary>
    protected abstract T ParseChildFile(C cache, PackedCatalogData packedData, int index);

    /// <summary>Called once every child has been parsed; the value becomes the request's result.</summary>
    protected abstract object? PostParse(C cache);

    protected override ConfigRequest? ParseInternal(ParsePhase phase, Action<object?>? callback, bool loadAsync)
    {
        if (!ParserJobs.Joins(phase, configAttr.LoadPhases))
            return null;
        string catalogFile = configManager.RootDir + configAttr.Path;
        return ParserJobs.Queue(configManager, catalogFile, loadAsync, callback, Load,
            (request, data) => ParseCatalogFile(request, catalogFile, data), null);
    }

    /// <summary>A request re-parsing the one child <paramref name="file"/>, its texts read on demand.</summary>
    internal ConfigRequest ReloadChildFile(string file)
    {
        string path = ChildPath(file);
        return ParserJobs.Queue(configManager, path, false, null, loadNothing,
            (request, _) => ParseSingleChildFile(request, path, file), null);
    }

    private string ChildPath(string file) => configManager.RootDir + configAttr.Path + file;

    private void Load(ConfigRequestBase request, string file, bool async)
    {
        var loader = configManager.FileLoader;
        if (LoadPackedFile)
        {
            loader.LoadFile(file + ".bytes", true, async, request);
            return;
        }

        string directory = CatalogPath.Folder(file);
        var files = GetFilesInDirectory(directory);
        var folder = new PackedCatalogFolder(directory, files, new string?[files.Length]);
        if (files.Length == 0)
        {
            request.EndLoading(folder);
        }
        else if (!async)
        {
            for (int i = 0; i < files.Length; i++)
            {
                var fileRequest = new ConfigRequest();
                fileRequest.StartLoading();
                loader.LoadFile(files[i], false, false, fileRequest);
                folder.Contents[i] = fileRequest.LoadedData as string;
            }

            request.EndLoading(folder);
        }
        else
        {
            new AsyncLoadData(loader, request, folder, ConcurrentAsyncLoadCount).Start();
        }
    }

    private void ParseCatalogFile(ConfigRequestBase request, string catalogFile, object? data)
    {
        PackedCatalogData source;
        string[] files;
        if (data is byte[] bytes)
        {
            var packed = new PackedCatalogData1(catalogFile, bytes);
            (source, files) = (packed, packed.FilesInCatalog);
        }
        else
        {
            var listed = new PackedCatalogData2(catalogFile, data as PackedCatalogFolder
                ?? throw new InvalidCastException($"目录数据的类型错误: {data?.GetType().FullName ?? "null"}"));
            (source, files) = (listed, listed.FilesInCatalog);
        }

        var cache = CatalogCacheBase<T>.New<C>(request, catalogFile, files);
        PreParse(cache);
        int count = files.Length;
        if (count == 0)
        {
            EndParsing(cache);
            return;
        }

        int batch = Math.Max(1, CalculateBatchSize(cache));
        for (int start = 0; start < count; start += Math.Min(batch, count - start))
            configManager.QueueUserWorkItem(parseBatch, new Batch(cache, source, start, Math.Min(batch, count - start)));
    }

    private void ParseSingleChildFile(ConfigRequestBase request, string path, string file)
    {
        var cache = CatalogCacheBase<T>.New<C>(request, path, [file]);
        PreParse(cache);
        string folder = CatalogPath.Folder(configManager.TransformPath(configManager.RootDir + configAttr.Path));
        ParseChild(cache, new PackedCatalogData3(configManager, folder.Replace('\\', '/')), 0);
        EndParsing(cache);
    }

    private void ParseChildFile(Batch batch)
    {
        for (int i = batch.Start; i < batch.Start + batch.Count; i++)
            ParseChild(batch.Cache, batch.Source, i);

        // Every slot of the batch is written before the atomic subtraction, so the last batch sees them all.
        if (Interlocked.Add(ref batch.Cache.ParsingCount, -batch.Count) == 0)
            EndParsing(batch.Cache);
    }

    private void ParseChild(C cache, PackedCatalogData source, int index)
    {
        try
        {
            cache.Configs[index] = ParseChildFile(cache, source, index);
        }
        catch (Exception ex)
        {
            Log.Error(ex, "解析子文件失败: {0}", cache.Files[index]);
        }
    }

    private void EndParsing(C cache) => CatalogParsing.End(cache.Request, cache, PostParse, GetType());

    private sealed record Batch(C Cache, PackedCatalogData Source, int Start, int Count);

    /// <summary>
    /// One windowed folder load. Loads are started only from <see cref="Pump"/>'s loop, on one thread at a
    /// time, in listing order; a completion hands back its slot as a credit. So a loader that completes
    /// inside LoadFile adds a credit to the running loop instead of nesting one call deeper per file.
    /// A load that throws ends the whole folder load, also when a completion on another thread started it.
    /// </summary>
    private sealed class AsyncLoadData
    {
        private readonly IFileLoader loader;
        private readonly ConfigRequestBase request;
        private readonly PackedCatalogFolder folder;

        // Index of the last file whose load was started, and loads not yet completed.
        // Named as the layer's contract names it.
#pragma warning disable IDE1006
        private int Index = -1;
#pragma warning restore IDE1006
        // Named as the layer's contract names it.
#pragma warning disable IDE1006
        private int Counter;
#pragma warning restore IDE1006
        private int credits;
        private int pumping;
        private int failed;

        public AsyncLoadData(IFileLoader loader, ConfigRequestBase request, PackedCatalogFolder folder, int window)
        {
            this.loader = loader;
            this.request = request;
            this.folder = folder;
            Counter = folder.Files.Length;
            credits = window <= 0 ? Counter : Math.Min(window, Counter);
        }

        public void Start() => Pump();

        private void Pump()
        {
            while (Interlocked.CompareExchange(ref pumping, 1, 0) == 0)
            {
                try
                {
                    while (Volatile.Read(ref failed) == 0 && TakeCredit())
                    {
                        int next = Interlocked.Increment(ref Index);
                        if (next < folder.Files.Length)
                            LoadFileAsync(next);
                    }
                }
                finally
                {
                    // A full fence: a credit added while this loop was ending is seen below.
                    Interlocked.Exchange(ref pumping, 0);
                }

                if (Volatile.Read(ref credits) == 0 || Volatile.Read(ref failed) != 0)
                    return;
            }
        }

        private bool TakeCredit()
        {
            int seen = Volatile.Read(ref credits);
            while (seen > 0)
            {
                int found = Interlocked.CompareExchange(ref credits, seen - 1, seen);
                if (found == seen)
                    return true;
                seen = found;
            }

            return false;
        }

        private void LoadFileAsync(int index)
        {
            var fileRequest = new ConfigRequest();
            fileRequest.StartLoading();
            fileRequest.StatusChanged += loaded => Completed(index, loaded);
            try
            {
                loader.LoadFile(folder.Files[index], false, true, fileRequest);
            }
            catch (Exception ex)
            {
                // Caught here rather than by the load step: inside another file's completion it would be lost.
                if (Interlocked.Exchange(ref failed, 1) == 0)
                    ConfigManager.FailLoading(request.Job!, ex);
            }
        }

        // Each completion writes its own slot before the count-down, so the last one hands over a full pair.
        private void Completed(int index, ConfigRequestBase fileRequest)
        {
            folder.Contents[index] = fileRequest.LoadedData as string;
            if (Interlocked.Decrement(ref Counter) == 0)
            {
                if (Volatile.Read(ref failed) == 0)
                    request.EndLoading(folder);
                return;
            }

            Interlocked.Increment(ref credits);
            Pump();
        }
    }
}
