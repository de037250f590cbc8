/*
 * Tests CatalogParser, which reads a list of child names, runs one routine per child and hands the
 * collected configs to PostParse. ItemCatalog makes that routine replaceable: it queues requests
 * on its job, yields the batch, is resumed with the answers and sets the child's config. PostParse
 * puts each cache into Posted, where the tests look at it. The harness supplies files, steps
 * frames and records loads and log entries, and held files let a test choose when an answer
 * arrives.
 */
using System.Collections;
using System.Collections.Concurrent;
using QConfig.Parser;
using QConfig.Tests.Harness;

namespace QConfig.Tests.Parser;

[Collection(StaticsCollection.Name)]
public sealed class CatalogParserTests : IDisposable
{
    private const string CatalogFile = ParserHarness.Root + "/Catalogs/Items.txt";

    /// <summary>
    /// Not readonly, because the threading tests dispose this harness and start another with a
    /// given number of workers.
    /// </summary>
    private ConfigHarness harness = ParserHarness.Start();

    public void Dispose() => harness.Dispose();

    /// <summary>
    /// Has the parameters of ParseChildFile, so a test can plug in a local iterator function.
    /// </summary>
    public delegate IEnumerator ChildRoutine(ItemCache cache, CatalogChildParseJob<string> job, int index);

    public sealed class ItemCache : CatalogCache<string>
    {
        /// <summary>
        /// Read inside PostParse; Parsing here shows that the catalog ended within its own parse
        /// step.
        /// </summary>
        public ParseStatus StatusAtPostParse;

        public int PostParseThread;
    }

    /// <summary>Parses each child's text file through <see cref="Texts"/> unless a test gives its own routine.</summary>
    [CatalogConfig("Catalogs/Items.txt", ParsePhase.Launch)]
    public class ItemCatalog : CatalogParser<string, ItemCache>
    {
        public ChildRoutine? Routine { get; set; }

        /// <summary>
        /// Concurrent, because PostParse may run on a worker thread while the test reads from its
        /// own.
        /// </summary>
        public ConcurrentQueue<ItemCache> Posted { get; } = new();

        /// <summary>
        /// Routine is looked up as each child starts, so a test has to set it before the catalog is
        /// parsed.
        /// </summary>
        protected override IEnumerator ParseChildFile(ItemCache cache, CatalogChildParseJob<string> job, int index) =>
            (Routine ?? ParseText)(cache, job, index);

        /// <summary>
        /// The joined string becomes the request's Result, and a parent catalog gets it as the
        /// answer for this sub-catalog. Configs "x" and "y" give "x|y".
        /// </summary>
        protected override object? PostParse(ItemCache cache)
        {
            cache.StatusAtPostParse = cache.Request.Status;
            cache.PostParseThread = Environment.CurrentManagedThreadId;
            Posted.Enqueue(cache);
            return string.Join("|", cache.Configs);
        }

        /// <summary>
        /// The order matters: queue the request, yield the batch, and read IntermediateResults only
        /// after being resumed. One queued request means its answer is at index 0.
        /// </summary>
        private IEnumerator ParseText(ItemCache cache, CatalogChildParseJob<string> job, int index)
        {
            job.AddToParse(ConfigManager.GetParser<Texts>()!, cache.Files[index]);
            yield return job.Parse();
            job.SetResult((string)job.IntermediateResults[0]!);
        }
    }

    /// <summary>A catalog of catalogs: its children are sub-catalogs of <see cref="ItemCatalog"/>.</summary>
    [CatalogConfig("Catalogs/Groups.txt", ParsePhase.Game)]
    public sealed class GroupCatalog : ItemCatalog
    {
        public GroupCatalog() => Routine = ParseSubCatalog;

        private IEnumerator ParseSubCatalog(ItemCache cache, CatalogChildParseJob<string> job, int index)
        {
            // This finds the separately registered ItemCatalog, not this object, so that parser
            // must be registered before the children run.
            job.AddToParse(ConfigManager.GetParser<ItemCatalog>()!, cache.Files[index]);
            yield return job.Parse();
            job.SetResult("[" + job.IntermediateResults[0] + "]");
        }
    }

    public sealed class DerivedCatalogConfigAttribute() : CatalogConfigAttribute("Derived", ParsePhase.Launch);

    [DerivedCatalogConfig]
    public sealed class DerivedAttributeCatalog : ItemCatalog;

    /// <summary>
    /// Serves only to fail registration, so its two overrides do the least that compiles.
    /// </summary>
    public sealed class UnattributedCatalog : CatalogParser<string, CatalogCache<string>>
    {
        protected override IEnumerator ParseChildFile(CatalogCache<string> cache, CatalogChildParseJob<string> job, int index) =>
            Array.Empty<object>().GetEnumerator();

        protected override object? PostParse(CatalogCache<string> cache) => null;
    }

    /// <summary>The single-file target of the children: parses add "parsed ", loads hand over the text.</summary>
    public sealed class Texts : RawParser
    {
        /// <summary>
        /// With no phase of its own, this parser reads a file only when a child or a test asks for
        /// one.
        /// </summary>
        protected override ParsePhase ParsePhase => ParsePhase.None;
        /// <summary>
        /// Child names are appended to this prefix, so a.txt is read from Texts/a.txt under the
        /// root.
        /// </summary>
        protected override string Path => "Texts/";
        protected override bool IsBinary => false;

        protected override void ParseFile(ConfigRequestBase request, object? data) => request.EndParsing("parsed " + data);
    }

    /// <summary>A foreign single-file target that throws after it has started (or answered) its request.</summary>
    public sealed class ThrowingTarget(Texts texts, bool answerAtOnce) : ISupportParseSingle
    {
        public ConfigRequest ParseSingle(string file, bool loadAsync = true) => throw new NotSupportedException();

        public void ParseSingle(string file, Action<object?> callback, bool loadAsync = true)
        {
            if (answerAtOnce)
                callback("answered at once");
            else
                texts.ParseSingle(file, callback, loadAsync);
            // Thrown in both modes, so the caller sees an exception for a request that has already
            // been answered or still will be.
            throw new InvalidOperationException("thrown after queueing");
        }
    }

    /// <summary>
    /// Each child file holds its own name in capitals, so a result shows its source: a.txt gives
    /// "A.TXT" when loaded and "parsed A.TXT" when parsed.
    /// </summary>
    private ItemCatalog Catalog(string catalogText, params string[] texts)
    {
        harness.AddFile("Catalogs/Items.txt", catalogText);
        foreach (var name in texts)
            harness.AddFile("Texts/" + name, name.ToUpperInvariant());
        harness.Registered<Texts>();
        return harness.Registered<ItemCatalog>();
    }

    /// <summary>
    /// The load stays open until the test calls Loader.Release with this same full path.
    /// </summary>
    private void HoldText(string name) => harness.Loader.AddHeld(ParserHarness.Root + "/Texts/" + name, name.ToUpperInvariant());

    /// <summary>
    /// Parse returns null for a phase the catalog is not declared for, so this helper suits only
    /// catalogs declared for Launch.
    /// </summary>
    private ConfigRequest Launch(ItemCatalog catalog, bool loadAsync = true)
    {
        var request = catalog.Parse(ParsePhase.Launch, loadAsync)!;
        return harness.Finished(request);
    }

    public static TheoryData<int, LoadCompletion> Threading() => new()
    {
        { 0, LoadCompletion.Synchronous },
        { 0, LoadCompletion.MainThreadLater },
        { 3, LoadCompletion.Synchronous },
        { 3, LoadCompletion.OwnThread },
    };

    [Theory]
    [MemberData(nameof(Threading))]
    public void Every_listed_child_is_parsed_into_its_slot_and_PostParse_runs_once(int threads, LoadCompletion completion)
    {
        // The harness from the field initializer goes first; the test class's Dispose later ends
        // its replacement.
        harness.Dispose();
        harness = ParserHarness.Start(threads);
        harness.Loader.Completion = completion;
        var names = Enumerable.Range(0, 40).Select(i => $"c{i}.txt").ToArray();
        var catalog = Catalog(string.Join("\r\n", names), names);

        var request = Launch(catalog);

        Assert.True(request.Success);
        var cache = Assert.Single(catalog.Posted);
        Assert.Equal(CatalogFile, cache.CatalogFile);
        Assert.Equal(names, cache.Files);
        // Slots follow the catalog's order, whichever child ends first: slot 7 must hold "parsed
        // C7.TXT".
        Assert.Equal(names.Select(n => "parsed " + n.ToUpperInvariant()), cache.Configs);
        Assert.Equal(string.Join("|", cache.Configs), request.Result);
        Assert.Equal(0, cache.ParsingCount);
    }

    [Theory]
    [InlineData(0)]
    [InlineData(3)]
    public void The_catalog_ends_on_the_thread_that_ended_its_last_child(int threads)
    {
        harness.Dispose();
        harness = ParserHarness.Start(threads);
        harness.Loader.Completion = LoadCompletion.MainThreadLater;
        var names = Enumerable.Range(0, 12).Select(i => $"c{i}.txt").ToArray();
        var catalog = Catalog(string.Join("\n", names), names);
        // Bags, because with a pool several workers may resume routines at the same time.
        var firstSteps = new ConcurrentBag<int>();
        var resumed = new ConcurrentBag<int>();
        catalog.Routine = Routine;
        var request = catalog.Parse(ParsePhase.Launch)!;
        int finishedOn = 0;
        request.Finished += _ => finishedOn = Environment.CurrentManagedThreadId;

        // With a pool, the status and the event come from a worker, and the status may change
        // before the handler has run, so both are awaited.
        harness.StepUntil(() => !request.IsPending && finishedOn != 0);

        Assert.True(request.Success);
        // Without a worker pool this is an empty set, and the main-thread branch below is the one
        // that applies.
        var workers = (harness.Manager.WorkerPool?.Threads ?? []).Select(t => t.ManagedThreadId).ToHashSet();
        int postParse = Assert.Single(catalog.Posted).PostParseThread;
        Assert.Equal(postParse, finishedOn);
        // PostParse must run on a thread that resumed a routine: the end of the last child leads
        // straight into PostParse and Finished, with no hop to another thread.
        Assert.Contains(postParse, resumed);
        if (threads == 0)
        {
            Assert.All(firstSteps.Concat(resumed), id => Assert.Equal(harness.MainThreadId, id));
        }
        else
        {
            // The children are started one after another on a single worker; only their
            // resumptions may spread over the pool.
            Assert.Single(firstSteps.Distinct());
            Assert.All(firstSteps.Concat(resumed), id => Assert.Contains(id, workers));
        }

        IEnumerator Routine(ItemCache cache, CatalogChildParseJob<string> job, int index)
        {
            firstSteps.Add(Environment.CurrentManagedThreadId);
            job.AddToParse(catalog.ConfigManager.GetParser<Texts>()!, cache.Files[index]);
            yield return job.Parse();
            resumed.Add(Environment.CurrentManagedThreadId);
            job.SetResult((string)job.IntermediateResults[0]!);
        }
    }

    [Fact]
    public void Catalog_text_splits_at_CR_LF_blank_lines_and_lone_CR_keeping_spaces()
    {
        // A lone CR ends a line just as LF does, and only empty lines are dropped. Spaces are part
        // of the name, so the file is added as " two " too.
        var catalog = Catalog("one\r\n\r\n two \rthree\n", "one", " two ", "three");

        Launch(catalog);

        Assert.Equal(["one", " two ", "three"], Assert.Single(catalog.Posted).Files);
    }

    [Fact]
    public void A_catalog_of_line_breaks_only_post_parses_at_once_inside_the_parse_step()
    {
        // Splitting leaves no names, so there is no child whose end could complete the catalog; it
        // has to complete itself.
        var catalog = Catalog("\r\n\n\r");

        var request = Launch(catalog);

        Assert.True(request.Success);
        var cache = Assert.Single(catalog.Posted);
        Assert.Empty(cache.Files);
        Assert.Empty(cache.Configs);
        Assert.Equal(ParseStatus.Parsing, cache.StatusAtPostParse);
    }

    [Fact]
    public void Children_that_queue_nothing_end_during_the_catalog_parse()
    {
        var catalog = Catalog("a\nb");
        catalog.Routine = (_, job, index) => SetOnly(job, "set " + index);

        Launch(catalog);

        // The first child ends before the second has started. That must not complete the catalog
        // early, so exactly one cache has to hold both configs.
        var cache = Assert.Single(catalog.Posted);
        Assert.Equal(["set 0", "set 1"], cache.Configs);
        Assert.Equal(ParseStatus.Parsing, cache.StatusAtPostParse);

        // The yield break makes this an iterator that ends without yielding, so there is no batch
        // to wait for.
        static IEnumerator SetOnly(CatalogChildParseJob<string> job, string config)
        {
            job.SetResult(config);
            yield break;
        }
    }

    [Fact]
    public void Empty_batches_and_other_yielded_values_continue_at_once()
    {
        var catalog = Catalog("a.txt", "a.txt");
        var seen = new List<object?[]>();
        catalog.Routine = Routine;

        var request = Launch(catalog);

        Assert.True(request.Success);
        // An empty batch gives no answers, the load gives the text, a yielded string leaves the
        // previous answers in place, and the last empty batch clears them.
        Assert.Equal<object?[]>([[], ["A.TXT"], ["A.TXT"], []], seen);
        Assert.Equal("done", Assert.Single(catalog.Posted).Configs[0]);

        IEnumerator Routine(ItemCache cache, CatalogChildParseJob<string> job, int index)
        {
            var texts = catalog.ConfigManager.GetParser<Texts>()!;
            yield return job.Parse();
            // Copied, so that later batches cannot alter a snapshot already taken.
            seen.Add([.. job.IntermediateResults]);
            job.AddToLoad(texts, "a.txt");
            yield return job.Load();
            seen.Add([.. job.IntermediateResults]);
            yield return "not a marker";
            seen.Add([.. job.IntermediateResults]);
            yield return job.Load();
            seen.Add([.. job.IntermediateResults]);
            job.SetResult("done");
        }
    }

    [Fact]
    public void Answers_keep_their_queue_positions_whatever_their_order_and_a_failed_request_answers_none()
    {
        // The one child, x, only gets the routine started; the routine ignores that name and
        // queues four files of its own.
        var catalog = Catalog("x", "a.txt", "b.txt", "c.txt");
        foreach (var name in new[] { "a.txt", "b.txt", "c.txt" })
            HoldText(name);
        object?[]? answers = null;
        catalog.Routine = Routine;

        var request = catalog.Parse(ParsePhase.Launch)!;
        // Five loads are the catalog plus the four queued files, the missing one included.
        harness.StepUntil(() => harness.Loader.Loads.Count == 5);
        foreach (var name in new[] { "c.txt", "b.txt", "a.txt" })
        {
            // Checked before each release: while even one held file is open, the routine must not
            // have been resumed.
            Assert.Null(answers);
            harness.Loader.Release(ParserHarness.Root + "/Texts/" + name);
        }

        harness.Finished(request);
        // missing.txt was queued second, so null stands at index 1 and later answers do not move
        // up. Releasing c, b, a leaves no trace in the order.
        Assert.Equal(["parsed A.TXT", null, "parsed B.TXT", "parsed C.TXT"], answers);
        Assert.Contains("加载配置文件失败: " + ParserHarness.Root + "/Texts/missing.txt", harness.Logged.Errors);

        IEnumerator Routine(ItemCache cache, CatalogChildParseJob<string> job, int index)
        {
            var texts = catalog.ConfigManager.GetParser<Texts>()!;
            foreach (var name in new[] { "a.txt", "missing.txt", "b.txt", "c.txt" })
                job.AddToParse(texts, name);
            yield return job.Parse();
            answers = [.. job.IntermediateResults];
        }
    }

    /// <summary>
    /// Whichever comes first settles the request. An answer given before the throw is kept;
    /// otherwise the exception counts as a null answer, and the real answer that arrives later is
    /// ignored.
    /// </summary>
    [Theory]
    [InlineData(false, null)]
    [InlineData(true, "answered at once")]
    public void A_child_whose_target_throws_after_queueing_ends_once(bool answerAtOnce, string? firstConfig)
    {
        var catalog = Catalog("a.txt\nb.txt", "a.txt", "b.txt");
        var thrower = new ThrowingTarget(catalog.ConfigManager.GetParser<Texts>()!, answerAtOnce);
        HoldText("b.txt");
        catalog.Routine = Routine;

        var request = catalog.Parse(ParsePhase.Launch)!;
        harness.StepUntil(() => harness.Loader.Loads.Any(load => load.File.EndsWith("b.txt")));
        // These frames give the late answer for a.txt time to arrive while b.txt is held. If it
        // ended the first child a second time, the catalog could complete without b.txt and Posted
        // would not be empty.
        for (int frame = 0; frame < 3; frame++)
            harness.Step();

        Assert.Empty(catalog.Posted);
        harness.Loader.Release(ParserHarness.Root + "/Texts/b.txt");
        harness.Finished(request);
        Assert.True(request.Success);
        var cache = Assert.Single(catalog.Posted);
        Assert.Equal(new[] { firstConfig, "parsed B.TXT" }, cache.Configs);
        Assert.Equal(0, cache.ParsingCount);
        var failure = Assert.Single(harness.Logged.Entries, e => e.Text == "解析文件失败：a.txt");
        Assert.Equal("thrown after queueing", failure.Exception!.Message);

        IEnumerator Routine(ItemCache cache, CatalogChildParseJob<string> job, int index)
        {
            job.AddToParse(index == 0 ? thrower : catalog.ConfigManager.GetParser<Texts>()!, cache.Files[index]);
            yield return job.Parse();
            job.SetResult((string?)job.IntermediateResults[0]!);
        }
    }

    [Fact]
    public void A_routine_that_throws_after_a_batch_ends_its_child_with_the_default_and_the_rest_go_on()
    {
        var catalog = Catalog("a.txt\nb.txt", "a.txt", "b.txt", "c.txt");
        catalog.Routine = Routine;

        var request = Launch(catalog);

        Assert.True(request.Success);
        // The failed child's slot keeps the default for string, null, and the catalog as a whole
        // still succeeds.
        Assert.Equal(new[] { null, "B.TXT" }, Assert.Single(catalog.Posted).Configs);
        // The message names c.txt, the second file this child queued, and not the child's own name
        // a.txt.
        var failure = Assert.Single(harness.Logged.Entries, e => e.Text == "加载文件失败：c.txt");
        Assert.IsType<FormatException>(failure.Exception);

        IEnumerator Routine(ItemCache cache, CatalogChildParseJob<string> job, int index)
        {
            var texts = catalog.ConfigManager.GetParser<Texts>()!;
            job.AddToLoad(texts, cache.Files[index]);
            if (index == 0)
                job.AddToLoad(texts, "c.txt");
            yield return job.Load();
            if (index == 0)
                throw new FormatException("routine failure");
            job.SetResult((string)job.IntermediateResults[0]!);
        }
    }

    [Fact]
    public void A_routine_that_throws_before_its_first_dispatch_fails_the_catalog()
    {
        var catalog = Catalog("a.txt\nb.txt", "a.txt", "b.txt");
        var started = new List<int>();
        catalog.Routine = Routine;

        var request = Launch(catalog);

        // An exception before the first yield surfaces in the catalog's own parse step, so it
        // fails the whole request and not just one child. Child 1 is not started, hence the single
        // 0 in started.
        Assert.False(request.Success);
        Assert.Empty(catalog.Posted);
        Assert.Equal([0], started);
        var failure = Assert.Single(harness.Logged.Entries, e => e.Text == "解析配置文件失败: " + CatalogFile);
        // AddToParse refuses the null parser, and the log entry names the catalog file, not the
        // child.
        Assert.Equal("parser", Assert.IsType<ArgumentNullException>(failure.Exception).ParamName);

        IEnumerator Routine(ItemCache cache, CatalogChildParseJob<string> job, int index)
        {
            started.Add(index);
            job.AddToParse(null!, "a.txt");
            yield return job.Parse();
        }
    }

    public static TheoryData<bool, bool, bool, string> ArgumentErrors() => new()
    {
        { true, false, false, "parser" },
        { true, false, true, "parser" },
        { true, true, false, "file" },
        { true, true, true, "file" },
        { false, false, false, "parser" },
        { false, true, true, "file" },
    };

    [Theory]
    [MemberData(nameof(ArgumentErrors))]
    public void A_queued_request_needs_a_parser_first_and_then_a_file(bool parse, bool withParser, bool emptyFile, string argument)
    {
        // The arguments are refused while queueing, so a bare job with an empty callback is
        // enough.
        var job = new CatalogChildParseJob<string>(_ => { }, true);
        var texts = new Texts();
        string? file = emptyFile ? "" : null;

        // The file is null or empty in every row. A row without a parser therefore breaks both
        // rules, and the reported name shows which one is checked first.
        var failure = Assert.Throws<ArgumentNullException>(() =>
        {
            if (parse)
                job.AddToParse(withParser ? texts : null!, file!);
            else
                job.AddToLoad(withParser ? texts : null!, file!);
        });

        Assert.Equal(argument, failure.ParamName);
    }

    [Fact]
    public void A_catalog_child_can_be_a_sub_catalog_of_another_catalog_parser()
    {
        var items = Catalog("unused", "a.txt", "b.txt", "c.txt");
        // A child's path is the catalog path with the name appended and no separator, so "first"
        // is read from Items.txtfirst.
        harness.AddFile("Catalogs/Items.txtfirst", "a.txt\nb.txt");
        harness.AddFile("Catalogs/Items.txtsecond", "c.txt");
        harness.AddFile("Catalogs/Groups.txt", "first\nsecond");
        var groups = harness.Registered<GroupCatalog>();

        var request = harness.Finished(groups.Parse(ParsePhase.Game)!);

        Assert.True(request.Success);
        // ItemCatalog joins a and b with a bar, the group's routine adds the brackets, and the
        // group's own PostParse joins the two groups.
        Assert.Equal("[parsed A.TXT|parsed B.TXT]|[parsed C.TXT]", request.Result);
        // Sorted, because the two sub-catalogs may end in either order.
        Assert.Equal([CatalogFile + "first", CatalogFile + "second"], items.Posted.Select(cache => cache.CatalogFile).Order());
        // ItemCatalog is declared for Launch only, so the Game phase reached it just through the
        // group's children.
        Assert.Null(items.Parse(ParsePhase.Game));
    }

    [Fact]
    public void ReloadChildFile_runs_one_child_without_reading_a_catalog()
    {
        // The catalog file does exist, so a stray read of it would succeed and show up among the
        // loads.
        var catalog = Catalog("not read", "b.txt");

        var request = harness.Finished(catalog.ReloadChildFile("b.txt", false));

        Assert.True(request.Success);
        var cache = Assert.Single(catalog.Posted);
        // The child's name is appended here as well, although no file is read at that path.
        Assert.Equal(CatalogFile + "b.txt", cache.CatalogFile);
        Assert.Equal(["b.txt"], cache.Files);
        Assert.Equal(["parsed B.TXT"], cache.Configs);
        Assert.DoesNotContain(harness.Loader.Loads, load => load.File.StartsWith(CatalogFile));
        Assert.False(Assert.Single(harness.Loader.Loads).File.StartsWith(CatalogFile));
    }

    [Fact]
    public void Exists_asks_about_the_plain_path_while_loads_use_the_rewritten_one()
    {
        var catalog = Catalog("a.txt", "a.txt");
        harness.AddFile("patched/Catalogs/Items.txt", "a.txt");
        harness.Manager.PathTransformFunc = path => path.Replace("Catalogs/", "patched/Catalogs/");

        // An empty name asks about the catalog file itself. For a.txt the answer is false although
        // Texts/a.txt exists, so the children's own parser is not consulted.
        Assert.True(catalog.Exists(""));
        Assert.False(catalog.Exists("a.txt"));
        var request = Launch(catalog);

        Assert.True(request.Success);
        // The cache keeps the plain path; the rewritten one appears only in the loader's record.
        Assert.Equal(CatalogFile, Assert.Single(catalog.Posted).CatalogFile);
        Assert.Equal(ParserHarness.Root + "/patched/Catalogs/Items.txt", harness.Loader.Loads.First().File);
    }

    [Fact]
    public void A_missing_catalog_fails_its_request_without_PostParse()
    {
        harness.Registered<Texts>();
        var catalog = harness.Registered<ItemCatalog>();

        var request = Launch(catalog);

        Assert.False(request.Success);
        Assert.Empty(catalog.Posted);
        Assert.Contains("加载配置文件失败: " + CatalogFile, harness.Logged.Errors);
    }

    [Fact]
    public void The_attribute_is_read_from_the_class_or_its_bases_and_derived_attributes_count()
    {
        Assert.Equal("Catalogs/Groups.txt", GetAttribute(harness.Registered<GroupCatalog>()).Path);
        // The attribute was given "Derived", and the path comes back with a slash added, while
        // Catalogs/Groups.txt above is unchanged.
        Assert.Equal("Derived/", GetAttribute(harness.Registered<DerivedAttributeCatalog>()).Path);
        Assert.Equal("类型没有添加CatalogConfigAttribute: " + typeof(UnattributedCatalog).FullName,
            harness.RegistrationFailure<UnattributedCatalog>().Message);

        // The field is looked up on the constructed base type that declares it, since reflection
        // on a derived type does not return a base's private fields. Renaming the field breaks
        // this at run time, not at compile time.
        static CatalogConfigAttribute GetAttribute(ItemCatalog catalog) =>
            (CatalogConfigAttribute)typeof(CatalogParser<string, ItemCache>)
                .GetField("configAttr", System.Reflection.BindingFlags.NonPublic | System.Reflection.BindingFlags.Instance)!
                .GetValue(catalog)!;
    }
}
