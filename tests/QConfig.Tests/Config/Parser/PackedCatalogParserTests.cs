/*
 * Drives PackedCatalogParser through a real manager and checks how a catalog's files are loaded,
 * how its children are split into batches, and what a failure does to the request. RecordingItems
 * overrides the parser's hooks, so a test sets the listing, window, batch size or child result and
 * later reads what was recorded. A typical test fills the harness's loader, registers a parser,
 * launches it, steps frames until the request finishes, then compares the recorded queues, the
 * loader's log of loads and the logged errors. Restart replaces the harness, so it has to come
 * before anything is added or registered.
 */
using System.Collections.Concurrent;
using System.Diagnostics;
using QConfig.Parser;
using QConfig.Tests.Harness;

namespace QConfig.Tests.Parser;

/// <summary>
/// Tests in one xUnit collection do not run in parallel with each other, which matters here because
/// some of them rebind IFileLoader through the static Binder.
/// </summary>
[Collection(StaticsCollection.Name)]
public sealed class PackedCatalogParserTests : IDisposable
{
    private const string CatalogFile = ParserHarness.Root + "/Packs/Items.txt";
    private const string Folder = ParserHarness.Root + "/Packs";

    /// <summary>
    /// Not readonly because Restart swaps it. xUnit creates a new instance per test, so each test
    /// begins with a harness that parses inline.
    /// </summary>
    private ConfigHarness harness = ParserHarness.Start();

    public void Dispose() => harness.Dispose();

    /// <summary>A child's config is its text unless a test says otherwise; every call and end is recorded.</summary>
    public abstract class RecordingItems : PackedCatalogParser<string, PackedCatalogCache<string>>
    {
        public bool Packed { get; set; } = true;

        public int Window { get; set; }

        public string[] Listing { get; set; } = [];

        /// <summary>
        /// Null leaves the decision to the base parser's own CalculateBatchSize; any number, even
        /// zero or a negative one, is passed on as it is.
        /// </summary>
        public int? BatchSize { get; set; }

        /// <summary>
        /// Takes the cache, the loaded data and the child's index; while it is null, the child's
        /// text becomes its config.
        /// </summary>
        public Func<PackedCatalogCache<string>, PackedCatalogData, int, string?>? Child { get; set; }

        public bool PostParseThrows { get; set; }

        public ConcurrentQueue<string> ListedFolders { get; } = new();

        /// <summary>
        /// Concurrent because children may be parsed on several workers at once. ParsingCount is
        /// the cache's counter as read when the child starts.
        /// </summary>
        public ConcurrentQueue<(int Index, int ThreadId, int ParsingCount)> Parsed { get; } = new();

        public ConcurrentQueue<(PackedCatalogCache<string> Cache, int ThreadId)> Posted { get; } = new();

        protected override bool LoadPackedFile => Packed;

        protected override int ConcurrentAsyncLoadCount => Window;

        protected override string[] GetFilesInDirectory(string directory)
        {
            // The answer is the same for any folder, so a test must check ListedFolders to know
            // which one was asked for.
            ListedFolders.Enqueue(directory);
            return Listing;
        }

        protected override int CalculateBatchSize(PackedCatalogCache<string> cache) => BatchSize ?? base.CalculateBatchSize(cache);

        protected override string ParseChildFile(PackedCatalogCache<string> cache, PackedCatalogData packedData, int index)
        {
            // Recorded before Child runs, so a child that throws still appears in Parsed.
            Parsed.Enqueue((index, Environment.CurrentManagedThreadId, Volatile.Read(ref cache.ParsingCount)));
            return Child != null ? Child(cache, packedData, index)! : packedData.GetText(cache.Files[index])!;
        }

        protected override object? PostParse(PackedCatalogCache<string> cache)
        {
            // Recorded ahead of the throw, so Posted shows that PostParse was reached even when it
            // fails.
            Posted.Enqueue((cache, Environment.CurrentManagedThreadId));
            if (PostParseThrows)
                throw new InvalidOperationException("post-parse failure");
            return string.Join("|", cache.Configs);
        }
    }

    [PackedCatalogConfig("Packs/Items.txt", ParsePhase.Launch)]
    public sealed class PackedItems : RecordingItems;

    public sealed class DerivedPackedConfigAttribute() : PackedCatalogConfigAttribute("Packs/Items.txt", ParsePhase.Launch);

    [DerivedPackedConfig]
    public sealed class DerivedAttributeItems : RecordingItems;

    /// <summary>Fails a load that would nest too deep, instead of letting the stack overflow.</summary>
    private sealed class DepthProbe(IFileLoader inner) : IFileLoader
    {
        /// <summary>
        /// Far below one frame per file for the ten thousand files loaded, so a loader that
        /// recursed for each file would pass it early.
        /// </summary>
        public const int MostFrames = 400;

        public int Deepest { get; private set; }

        public void Initialize(ConfigManager manager) => inner.Initialize(manager);

        public void LoadFile(string file, bool isBinary, bool async, ConfigRequestBase request)
        {
            // If a synchronous completion starts the next load inside its own call, each file adds
            // frames to the stack. The maximum is kept, so once the limit is passed, later loads
            // throw as well.
            Deepest = Math.Max(Deepest, new StackTrace().FrameCount);
            if (Deepest > MostFrames)
                throw new InsufficientExecutionStackException("loads nest " + Deepest + " frames deep");
            inner.LoadFile(file, isBinary, async, request);
        }

        public bool Exists(string file) => inner.Exists(file);
    }

    /// <summary>Throws for one file and hands every other load to the loader it wraps.</summary>
    private sealed class ThrowingLoader(IFileLoader inner, string failing) : IFileLoader
    {
        public void Initialize(ConfigManager manager) => inner.Initialize(manager);

        public void LoadFile(string file, bool isBinary, bool async, ConfigRequestBase request)
        {
            // Throws before the inner loader is called, so the failing file is missing from the
            // inner loader's Loads.
            if (file == failing)
                throw new IOException("cannot read " + file);
            inner.LoadFile(file, isBinary, async, request);
        }

        public bool Exists(string file) => inner.Exists(file);
    }

    /// <summary>
    /// Files, parsers and settings given to the old harness are lost, so call this first in a test.
    /// </summary>
    private void Restart(int threads)
    {
        harness.Dispose();
        harness = ParserHarness.Start(threads);
    }

    /// <summary>A folder-listing parser over the given children, each child's text "text " + its index.</summary>
    private PackedItems Items(string[] children)
    {
        // AddFile puts the root in front, so these files land under the same paths that Listing
        // builds from Folder. The catalog comes first in the listing, which makes child i the file
        // at index i + 1.
        harness.AddFile("Packs/Items.txt", string.Join("\n", children));
        for (int i = 0; i < children.Length; i++)
            harness.AddFile("Packs/" + children[i], "text " + i);
        var items = harness.Registered<PackedItems>();
        items.Packed = false;
        items.Listing = [CatalogFile, .. children.Select(name => Folder + "/" + name)];
        return items;
    }

    private static string[] Names(int count) => Enumerable.Range(0, count).Select(i => $"c{i}").ToArray();

    private ConfigRequest Launch(PackedItems items, bool loadAsync = true) => harness.Finished(items.Parse(ParsePhase.Launch, loadAsync)!);

    [Fact]
    public void A_failing_PostParse_fails_the_request_with_the_parser_type()
    {
        // Both children have text and parse normally, which leaves PostParse as the only source of
        // failure.
        var items = Items(Names(2));
        items.PostParseThrows = true;

        Assert.False(Launch(items).Success);

        Assert.Single(harness.Logged.Entries, e => e.Text == "解析配置文件失败: " + typeof(PackedItems).FullName);
    }

    [Fact]
    public void A_failing_child_leaves_its_slot_default_and_the_rest_of_its_batch_running()
    {
        var items = Items(["a", "b", "missing", "d"]);
        harness.Loader.Add(Folder + "/missing", "not listed");
        // The file stays in the loader but leaves the listing, so its text would turn up in
        // Configs if the parser looked past the listing. Two different failures are then in play:
        // index 1 throws while parsing, index 2 has no data.
        items.Listing = items.Listing.Where(file => !file.EndsWith("missing")).ToArray();
        items.Child = (cache, data, index) =>
            index == 1 ? throw new FormatException("bad child") : data.GetText(cache.Files[index]);

        var request = Launch(items);

        Assert.True(request.Success);
        Assert.Equal(new[] { "text 0", null, null, "text 3" }, Assert.Single(items.Posted).Cache.Configs);
        Assert.IsType<FormatException>(Assert.Single(harness.Logged.Entries, e => e.Text == "解析子文件失败: b").Exception);
        Assert.Equal("文件不存在: missing",
            Assert.Single(harness.Logged.Entries, e => e.Text == "解析子文件失败: missing").Exception!.Message);
    }

    /// <summary>
    /// With four workers the sizes match children divided by workers, rounded up: 10 / 4 gives 3,
    /// 3, 3, 1, and 3 / 4 gives three batches of 1.
    /// </summary>
    [Theory]
    [InlineData(10, new[] { 3, 3, 3, 1 })]
    [InlineData(3, new[] { 1, 1, 1 })]
    public void Children_are_parsed_in_one_contiguous_batch_per_worker(int children, int[] batches)
    {
        Restart(4);
        Assert.Equal(4, harness.Manager.BackgroundThreadCount);
        var items = Items(Names(children));
        var workers = new ConcurrentDictionary<int, byte>();
        using var allRunning = new CountdownEvent(batches.Length);

        // Each worker holds its first batch until every batch runs, so no worker takes two.
        items.Child = (_, _, _) =>
        {
            // TryAdd succeeds only for a worker's first child, so each worker signals once.
            // Without the wait, a fast worker could finish its batch and take a second, and
            // grouping by thread would merge the two.
            if (workers.TryAdd(Environment.CurrentManagedThreadId, 0))
            {
                allRunning.Signal();
                allRunning.Wait(ConfigHarness.Patience);
            }

            return "parsed";
        };

        Assert.True(Launch(items).Success);

        var byWorker = items.Parsed.GroupBy(p => p.ThreadId).Select(g => g.Select(p => p.Index).ToArray())
            .OrderBy(indices => indices[0]).ToArray();
        int start = 0;
        // The running start turns sizes into index ranges: 3, 3, 3, 1 become 0-2, 3-5, 6-8 and 9.
        // Each worker's indices are compared in recorded order, so order within a batch is checked
        // too.
        Assert.Equal(batches.Select(count => Enumerable.Range((start += count) - count, count).ToArray()), byWorker);
    }

    [Theory]
    [InlineData(0)]
    [InlineData(3)]
    public void The_catalog_ends_on_the_thread_of_its_last_batch(int threads)
    {
        Restart(threads);
        var items = Items(Names(9));
        var request = items.Parse(ParsePhase.Launch)!;
        int finishedOn = 0;
        request.Finished += _ => finishedOn = Environment.CurrentManagedThreadId;

        // On a worker, the request may stop being pending before the handler has stored its thread
        // id, so both conditions are awaited.
        harness.StepUntil(() => !request.IsPending && finishedOn != 0);

        Assert.True(request.Success);
        int postParse = Assert.Single(items.Posted).ThreadId;
        Assert.Equal(postParse, finishedOn);
        var batchThreads = items.Parsed.Select(p => p.ThreadId).ToHashSet();
        Assert.Contains(postParse, batchThreads);
        // Without workers, everything runs on the main thread. With them, some may get no batch,
        // so the batch threads need only be a subset of the pool.
        if (threads == 0)
            Assert.Equal([harness.MainThreadId], batchThreads);
        else
            Assert.Subset(harness.Manager.WorkerPool!.Threads.Select(t => t.ManagedThreadId).ToHashSet(), batchThreads);
    }

    /// <summary>
    /// Zero and negative sizes act as 1, and 9 is cut to the five children there are. With size 2,
    /// children 0 and 1 see 5 remaining, 2 and 3 see 3, and child 4 sees 1, because the counter
    /// drops by a whole batch when that batch ends.
    /// </summary>
    [Theory]
    [InlineData(0, false, new[] { 5, 4, 3, 2, 1 })]
    [InlineData(-1, false, new[] { 5, 4, 3, 2, 1 })]
    [InlineData(2, false, new[] { 5, 5, 3, 3, 1 })]
    [InlineData(null, false, new[] { 5, 5, 5, 5, 5 })]
    [InlineData(9, true, new[] { 5, 5, 5, 5, 5 })]
    public void Batches_end_one_after_another_as_sized(int? batchSize, bool asyncParsing, int[] remainingAtEachChild)
    {
        Restart(asyncParsing ? 2 : 0);
        var items = Items(Names(5));
        items.BatchSize = batchSize;

        Assert.True(Launch(items).Success);

        Assert.Equal(remainingAtEachChild, items.Parsed.OrderBy(p => p.Index).Select(p => p.ParsingCount));
        // Holds for the row with two workers as well, since its single batch occupies one thread.
        Assert.Single(items.Parsed.Select(p => p.ThreadId).Distinct());
    }

    [Fact]
    public void A_folder_is_listed_and_loaded_file_by_file_when_loads_are_synchronous()
    {
        var items = harness.Registered<PackedItems>();
        items.Packed = false;
        // The listing mixes separators while the catalog uses forward slashes, so a child is found
        // only if its listed path is made relative to the folder and normalised. c.txt is named in
        // the catalog but not listed, which costs its own slot and not the request.
        items.Listing = [CatalogFile, Folder + @"\a.txt", Folder + "/Sub/b.txt"];
        harness.AddFile("Packs/Items.txt", "a.txt\r\nSub/b.txt\r\nc.txt");
        harness.AddFile(@"Packs\a.txt", "A");
        harness.AddFile("Packs/Sub/b.txt", "B");

        var request = Launch(items, loadAsync: false);

        Assert.True(request.Success);
        Assert.Equal([Folder], items.ListedFolders);
        Assert.Equal(items.Listing, harness.Loader.Loads.Select(load => load.File));
        Assert.Equal(new[] { "A", "B", null }, Assert.Single(items.Posted).Cache.Configs);
        Assert.Contains("解析子文件失败: c.txt", harness.Logged.Errors);
    }

    [Fact]
    public void A_windowed_folder_load_starts_files_in_order_as_earlier_ones_complete()
    {
        var items = harness.Registered<PackedItems>();
        items.Packed = false;
        items.Window = 2;
        items.Listing = [CatalogFile, .. Enumerable.Range(1, 4).Select(i => $"{Folder}/f{i}")];
        // Held files complete only when Release is called, which lets the test choose the order of
        // completion.
        harness.Loader.AddHeld(CatalogFile, "f1\nf2\nf3\nf4");
        for (int i = 1; i <= 4; i++)
            harness.Loader.AddHeld($"{Folder}/f{i}", "F" + i);

        var request = items.Parse(ParsePhase.Launch)!;
        harness.StepUntil(() => request.Status == ParseStatus.Loading);
        var started = new List<int> { harness.Loader.Loads.Count };
        // Window 2 starts the catalog and f1. Releasing f1 starts f2, the catalog starts f3, and
        // f3 starts f4, giving 3, 4 and 5 loads. Releasing f2 finds nothing left to start, and f4
        // alone keeps the request loading.
        foreach (int file in new[] { 1, 0, 3, 2 })
        {
            harness.Loader.Release(items.Listing[file]);
            started.Add(harness.Loader.Loads.Count);
        }

        Assert.Equal(ParseStatus.Loading, request.Status);
        harness.Loader.Release(items.Listing[4]);
        Assert.Equal([2, 3, 4, 5, 5], started);
        Assert.Equal(items.Listing, harness.Loader.Loads.Select(load => load.File));
        Assert.True(harness.Finished(request).Success);
        Assert.Equal(["F1", "F2", "F3", "F4"], Assert.Single(items.Posted).Cache.Configs);
    }

    [Theory]
    [InlineData(4)]
    [InlineData(0)]
    public void A_windowed_load_of_ten_thousand_files_through_a_synchronous_loader_does_not_nest(int window)
    {
        var probe = new DepthProbe(harness.Loader);
        Binder.BindToValue<IFileLoader>(probe);
        // Start has already initialized the manager with the harness's loader, so it is
        // initialized again after the binding to pick up the probe.
        harness.Manager.Initialize(ParserHarness.Root, false);
        var names = Enumerable.Range(0, 10_000).Select(i => $"f{i}").ToArray();
        harness.AddFile("Packs/Items.txt", string.Join("\n", names));
        foreach (var name in names)
            harness.AddFile("Packs/" + name, name.ToUpperInvariant());
        var items = harness.Registered<PackedItems>();
        items.Packed = false;
        items.Window = window;
        items.Listing = [CatalogFile, .. names.Select(name => Folder + "/" + name)];

        var request = Launch(items);

        Assert.True(request.Success, string.Join("\n", harness.Logged.Errors));
        Assert.Equal(names.Select(name => name.ToUpperInvariant()), Assert.Single(items.Posted).Cache.Configs);
        Assert.Equal(items.Listing, harness.Loader.Loads.Select(load => load.File));
        // The lower bound of 1 proves that the loads went through the probe at all.
        Assert.InRange(probe.Deepest, 1, DepthProbe.MostFrames);
    }

    /// <summary>
    /// With a window of 2, index 1 throws while the first window is being filled; indices 2 to 4
    /// are reached only after an earlier load has completed.
    /// </summary>
    [Theory]
    [InlineData(1, LoadCompletion.MainThreadLater)]
    [InlineData(2, LoadCompletion.MainThreadLater)]
    [InlineData(4, LoadCompletion.MainThreadLater)]
    [InlineData(3, LoadCompletion.OwnThread)]
    [InlineData(3, LoadCompletion.Synchronous)]
    public void A_load_that_throws_in_any_window_fails_the_request_and_starts_no_further_file(int failing, LoadCompletion completion)
    {
        var items = Items(Names(4));
        items.Window = 2;
        harness.Loader.Completion = completion;
        Binder.BindToValue<IFileLoader>(new ThrowingLoader(harness.Loader, items.Listing[failing]));
        harness.Manager.Initialize(ParserHarness.Root, false);

        var request = Launch(items);
        // One more frame gives loads that were already under way a chance to complete, which must
        // not lead to a PostParse.
        harness.Step();

        Assert.False(request.Success);
        Assert.IsType<IOException>(Assert.Single(harness.Logged.Entries, e => e.Text == "加载配置文件失败: " + CatalogFile).Exception);
        // The files before the failing one are the only ones loaded, while the error logged above
        // names the catalog and not the file that threw.
        Assert.Equal(items.Listing[..failing], harness.Loader.Loads.Select(load => load.File));
        Assert.Empty(items.Posted);
    }

    /// <summary>A catalog whose folder the path rewrite may swap, as for a locale.</summary>
    [PackedCatalogConfig("zh/Items.txt", ParsePhase.Launch)]
    public sealed class LocalizedItems : RecordingItems;

    /// <summary>
    /// The catalog Tables/zh/Items.txt becomes Tables/en/Items.txt in the first row and
    /// patch/Tables/zh/Items.txt in the second, so the folder changes its name or gains a prefix.
    /// </summary>
    [Theory]
    [InlineData("/zh/", "/en/")]
    [InlineData("Tables/", "patch/Tables/")]
    public void A_rewritten_folder_is_keyed_by_the_folder_that_was_listed(string from, string to)
    {
        harness.Manager.PathTransformFunc = path => path.Replace(from, to);
        string catalog = harness.Manager.TransformPath(ParserHarness.Root + "/zh/Items.txt");
        string folder = catalog[..catalog.LastIndexOf('/')];
        var items = harness.Registered<LocalizedItems>();
        items.Packed = false;
        items.Listing = [catalog, folder + "/a.txt", folder + @"\Sub\b.txt"];
        // The loader knows these files only under the once-rewritten path. Rewriting a listed path
        // again would ask for patch/patch/Tables in the second row and find nothing.
        harness.Loader.Add(catalog, "a.txt\nSub/b.txt");
        harness.Loader.Add(folder + "/a.txt", "A");
        harness.Loader.Add(folder + @"\Sub\b.txt", "B");

        var request = harness.Finished(items.Parse(ParsePhase.Launch)!);

        Assert.True(request.Success, string.Join("\n", harness.Logged.Errors));
        Assert.Equal([folder], items.ListedFolders);
        Assert.Equal(["A", "B"], Assert.Single(items.Posted).Cache.Configs);
    }

    [Fact]
    public void A_listed_file_outside_the_listed_folder_fails_clearly_under_a_path_rewrite()
    {
        var items = harness.Registered<PackedItems>();
        items.Packed = false;
        harness.Manager.PathTransformFunc = path => "patch/" + path;
        // The second path lacks the patch prefix of the listed folder, so no child name can be cut
        // from it. The whole request fails, unlike a child that is merely absent from the listing.
        items.Listing = ["patch/" + CatalogFile, Folder + "/a.txt"];
        harness.Loader.Add("patch/" + CatalogFile, "a.txt");

        Assert.False(Launch(items).Success);

        Assert.Equal(["patch/" + Folder], items.ListedFolders);
        Assert.Equal("目录中列出的文件不在目录下: Tables/Packs/a.txt，目录是 patch/Tables/Packs/",
            harness.ParseFailure("Packs/Items.txt").Message);
    }

    [Fact]
    public void A_single_child_reloads_on_the_calling_thread_reading_its_text_on_demand()
    {
        // Two workers are available, so finding PostParse on the main thread below shows that the
        // reload bypasses them.
        Restart(2);
        var items = harness.Registered<PackedItems>();
        // The rewrite puts a backslash into the folder, yet the child is loaded as
        // Tables/patch/Packs/c7, with forward slashes throughout.
        harness.Manager.PathTransformFunc = path => path.Replace("Packs/", @"patch\Packs/");
        harness.Loader.Add(@"Tables/patch/Packs/c7", "C7");

        PackedCatalogParserHelper.ReloadChildFile(items, "c7");
        PackedCatalogParserHelper.ReloadChildFile(items, "gone");

        Assert.Equal(2, harness.Manager.BackgroundThreadCount);
        var posted = items.Posted.ToArray();
        // Each reload has a cache of its own, whose CatalogFile is the catalog path with the child
        // name appended directly and whose Files holds just that child.
        Assert.Equal([CatalogFile + "c7", CatalogFile + "gone"], posted.Select(p => p.Cache.CatalogFile));
        Assert.Equal(["c7"], posted[0].Cache.Files);
        Assert.Equal(["C7"], posted[0].Cache.Configs);
        Assert.Equal(new string?[] { null }, posted[1].Cache.Configs);
        Assert.All(posted, p => Assert.Equal(harness.MainThreadId, p.ThreadId));
        Assert.Contains("解析子文件失败: gone", harness.Logged.Errors);
        Assert.Equal(["Tables/patch/Packs/c7"], harness.Loader.Loads.Select(load => load.File));
        harness.Loader.Add(@"Tables/patch\Packs/Items.txt", "");
        Assert.True(items.Exists(""));
        Assert.False(items.Exists("c7"));
    }

    [Fact]
    public void A_reload_while_a_phase_is_parsing_is_refused_and_queues_nothing()
    {
        var items = Items(Names(1));
        var phase = harness.Manager.Parse(ParsePhase.Launch);
        // One step of the enumerator is enough to put the manager into the ParsingLaunch state.
        Assert.True(phase.MoveNext());

        var failure = Assert.Throws<InvalidOperationException>(() => PackedCatalogParserHelper.ReloadChildFile(items, "c0"));

        Assert.Equal("ConfigManager的当前状态不能重新加载: ParsingLaunch", failure.Message);
        harness.StepUntil(() => items.Posted.Count == 1);
        // A queued reload would have posted a cache whose path ends in c0; the one recorded
        // belongs to the full catalog.
        Assert.Equal(CatalogFile, Assert.Single(items.Posted).Cache.CatalogFile);
    }

    /// <summary>
    /// The derived attribute passes the same path and phase as the accepted one, so its type is the
    /// only reason for the refusal.
    /// </summary>
    [Fact]
    public void Only_the_exact_attribute_type_counts()
    {
        Assert.Equal("类型没有添加PackedCatalogConfigAttribute: " + typeof(DerivedAttributeItems).FullName,
            harness.RegistrationFailure<DerivedAttributeItems>().Message);
    }
}
