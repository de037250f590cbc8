/*
 * Checks the config manager apart from the order of phases: initialization, registration, reload,
 * waiting, the worker pool and destruction. Initialize comes first in each test, because it sets
 * the root, loader and pool that the later calls rely on. Tests that replace a pool copy its
 * thread list beforehand and then expect those threads to have ended. Where no parser is needed,
 * the Queue helper adds a load and parse job directly, and a tick, a wait or a frame step then
 * runs it.
 */
using QConfig.Tests.Harness;

namespace QConfig.Tests;

[Collection(StaticsCollection.Name)]
public sealed class ConfigManagerTests
{
    /// <summary>
    /// A later root replaces the earlier one only if it is not empty, and null counts as empty. The
    /// slash is added once: Tables is stored as Tables/ and survives a second call with an empty
    /// root.
    /// </summary>
    [Theory]
    [InlineData(null, "", "")]
    [InlineData("", "", "")]
    [InlineData("Tables", "", "Tables/")]
    [InlineData("Tables/", "", "Tables/")]
    [InlineData("Tables", "Other", "Other/")]
    public void Initialize_keeps_a_preset_root_when_given_none(string? first, string second, string expected)
    {
        using var harness = new ConfigHarness();
        harness.Manager.Initialize(first!, false);
        harness.Manager.Initialize(second, false);
        Assert.Equal(expected, harness.Manager.RootDir);
    }

    /// <summary>
    /// The harness loader is already bound at the first call, so it is kept and given the manager.
    /// After Binder.Reset nothing is bound, and Initialize falls back to DefaultFileLoader and a
    /// ResourceManager on the root object.
    /// </summary>
    [Fact]
    public void Initialize_binds_the_default_loader_only_when_none_is_bound()
    {
        using var harness = new ConfigHarness();
        harness.Manager.Initialize("", false);
        Assert.Same(harness.Loader, harness.Manager.FileLoader);
        Assert.Same(harness.Manager, harness.Loader.Manager);

        Binder.Reset();
        harness.Manager.Initialize("", false);
        Assert.IsType<DefaultFileLoader>(harness.Manager.FileLoader);
        Assert.NotNull(harness.Root.GetComponent<ResourceManager>());
    }

    [Fact]
    public void A_second_Initialize_disposes_the_old_pool()
    {
        using var harness = new ConfigHarness();
        harness.Manager.Initialize("", true, 2);
        // The list is copied now because the second Initialize replaces the pool it comes from.
        var oldThreads = harness.Manager.WorkerPool!.Threads.ToList();

        harness.Manager.Initialize("", true, 1);

        // The threads are checked right after the call, so Initialize must return only once the
        // old workers have ended.
        Assert.All(oldThreads, thread => Assert.False(thread.IsAlive));
        Assert.Equal(1, harness.Manager.BackgroundThreadCount);
    }

    [Fact]
    public void Registration_warns_on_duplicates_and_logs_failures_without_stopping()
    {
        using var harness = new ConfigHarness();
        harness.Manager.Initialize("", false);
        harness.Register(1);
        var first = ConfigHarness.ParserOf(harness.Manager, 0);

        // One call mixes a duplicate, three types that cannot be registered and a good one in last
        // place, so finding parser 1 afterwards proves that no failure stopped the loop.
        harness.Manager.RegisterTypes(ParserTypes.Of(0), typeof(NeedsArgumentParser), typeof(string),
            typeof(UnattributedParser), ParserTypes.Of(1));

        Assert.Same(first, ConfigHarness.ParserOf(harness.Manager, 0));
        Assert.NotNull(ConfigHarness.ParserOf(harness.Manager, 1));
        Assert.Equal(1, harness.Logged.Count("解析器重复注册: " + ParserTypes.Of(0)));
        // The first needs a constructor argument, string is no parser at all, and the third has a
        // record type without a ConfigAttribute.
        foreach (var failed in new[] { typeof(NeedsArgumentParser), typeof(string), typeof(UnattributedParser) })
        {
            Assert.Null(harness.Manager.GetParser(failed));
            Assert.Equal(1, harness.Logged.Count("解析器注册失败: " + failed));
        }

        // The log text names only the parser type; the reason is in the logged exception.
        Assert.Equal("类型没有添加ConfigAttribute: " + typeof(Unattributed).FullName,
            harness.Logged.Entries.Single(e => e.Text == "解析器注册失败: " + typeof(UnattributedParser)).Exception!.Message);
        Assert.Equal("Parser不存在，无法重新加载: " + typeof(NeedsArgumentParser).FullName,
            Assert.Throws<InvalidOperationException>(() => harness.Manager.Reload(typeof(NeedsArgumentParser))).Message);
    }

    /// <summary>
    /// Scans the test assembly itself. An open generic definition such as ScriptedParser&lt;,,&gt;
    /// cannot be instantiated without type arguments, so the scan has to pass it over.
    /// </summary>
    [Fact]
    public void RegisterAssemblies_takes_concrete_parser_types_only()
    {
        using var harness = new ConfigHarness();
        harness.Manager.Initialize("", false);

        harness.Manager.RegisterAssemblies(typeof(ConfigManagerTests).Assembly);

        Assert.NotNull(harness.Manager.GetParser<RecordParser>());
        Assert.Null(harness.Manager.GetParser(typeof(ScriptedParser<,,>)));
        Assert.Null(harness.Manager.GetParser(typeof(ParserBase)));
    }

    /// <summary>
    /// Reload does not touch the old instance, so code that still holds it keeps seeing "first",
    /// while a lookup by type returns the new one. The order of the registered parsers must not
    /// change.
    /// </summary>
    [Fact]
    public void Reload_swaps_in_a_fresh_instance_in_the_same_place()
    {
        using var harness = new ConfigHarness();
        harness.Manager.Initialize("", false);
        harness.Loader.Add("table.txt", "first");
        harness.Register(3);
        harness.Run(harness.Manager.Parse(ParsePhase.Launch));
        // The cast ties index 1 to the closed type that Reload names below, and fails if the two
        // ever differ.
        var old = (ScriptedParser<byte, byte, sbyte>)ConfigHarness.ParserOf(harness.Manager, 1)!;
        var order = harness.Manager.RegisteredParsers.ToList();

        harness.Loader.Add("table.txt", "second");
        harness.Manager.Reload<ScriptedParser<byte, byte, sbyte>>();

        var fresh = (ScriptedParser<byte, byte, sbyte>)ConfigHarness.ParserOf(harness.Manager, 1)!;
        Assert.NotSame(old, fresh);
        Assert.Equal("first", old.Table);
        Assert.Equal("second", fresh.Table);
        Assert.Equal(order.Select(p => p.GetType()), harness.Manager.RegisteredParsers.Select(p => p.GetType()));
    }

    /// <summary>
    /// No file is added, so the load fails. The new instance is published and post-parsed all the
    /// same, so callers cannot count on a failed reload keeping the old parser.
    /// </summary>
    [Fact]
    public void Reload_of_a_failing_table_still_publishes_the_new_instance()
    {
        using var harness = new ConfigHarness();
        harness.Manager.Initialize("", false);
        harness.Register(1);
        var old = ConfigHarness.ParserOf(harness.Manager, 0);

        harness.Manager.Reload(ParserTypes.Of(0));

        Assert.NotSame(old, ConfigHarness.ParserOf(harness.Manager, 0));
        Assert.False(ConfigHarness.Script(0).Requests.Single().Success);
        Assert.Equal(1, ConfigHarness.Script(0).PostParseCount);
    }

    /// <summary>
    /// A parser of weight zero adds nothing to progress, so a wait that relied on weights would be
    /// over at once. The 50 ms delay keeps the parse running long enough for a post-parse that came
    /// too early to be noticed.
    /// </summary>
    [Fact]
    public void Reload_of_a_weightless_parser_post_parses_only_after_its_parse()
    {
        using var harness = new ConfigHarness();
        harness.Manager.Initialize("", true, 2);
        harness.Loader.Add("table.txt", "text");
        var script = ConfigHarness.Script(0);
        script.Weight = 0;
        script.ParseDelay = TimeSpan.FromMilliseconds(50);
        bool finishedAtPostParse = false;
        script.OnPostParse = () => finishedAtPostParse = !script.Requests.Single().IsPending;
        harness.Register(1);

        harness.Manager.Reload(ParserTypes.Of(0));

        // No frame is stepped in between: Reload itself returns only after the parse and the
        // post-parse.
        Assert.True(finishedAtPostParse);
    }

    /// <summary>
    /// An empty call and a null array both return without waiting. Two asynchronous requests in one
    /// call give a single warning, not one each.
    /// </summary>
    [Fact]
    public void Wait_returns_at_once_for_nothing_and_warns_once_for_asynchronous_loads()
    {
        using var harness = new ConfigHarness(LoadCompletion.OwnThread);
        harness.Manager.Initialize("", false);
        harness.Manager.Wait();
        harness.Manager.Wait((ConfigRequestBase[]?)null);
        harness.Loader.Add("a.txt", "a");
        harness.Loader.Add("b.txt", "b");
        var requests = new[] { "a.txt", "b.txt" }.Select(file => Queue(harness, file, loadAsync: true)).ToArray();

        harness.Manager.Wait(requests);

        Assert.All(requests, request => Assert.True(request.Success));
        Assert.Single(harness.Logged.Warnings);
    }

    /// <summary>
    /// Zero means no pool at all: WorkerPool is null and the count is 0. Replacing or removing a
    /// pool returns only when its threads have ended.
    /// </summary>
    [Fact]
    public void ResetThreadPool_creates_replaces_and_removes_the_pool()
    {
        using var harness = new ConfigHarness();
        harness.Manager.Initialize("", false);
        harness.Manager.ResetThreadPool(0);
        Assert.Null(harness.Manager.WorkerPool);
        Assert.Equal(0, harness.Manager.BackgroundThreadCount);

        harness.Manager.ResetThreadPool(2);
        var first = harness.Manager.WorkerPool!.Threads.ToList();
        Assert.Equal(2, harness.Manager.BackgroundThreadCount);

        harness.Manager.ResetThreadPool(1);
        Assert.All(first, thread => Assert.False(thread.IsAlive));
        var second = harness.Manager.WorkerPool!.Threads.ToList();

        harness.Manager.ResetThreadPool(0);
        Assert.All(second, thread => Assert.False(thread.IsAlive));
        Assert.Equal(0, harness.Manager.BackgroundThreadCount);
    }

    [Fact]
    public void Loads_completing_on_the_loader_thread_while_the_pool_is_reset_all_parse()
    {
        using var harness = new ConfigHarness(LoadCompletion.OwnThread);
        harness.Manager.Initialize("", true, 2);
        harness.Loader.Add("table.txt", "text");
        // Starting from 2 threads, the cycle covers fewer, more, none, none again and back to
        // some. 140 rounds run its seven entries 20 times, with 20 loads a round, or 2800 requests
        // in all.
        int[] threadCounts = [1, 3, 0, 2, 0, 0, 1];
        var requests = new List<ConfigRequest>();

        // Each round's loads end on the loader thread while the main thread swaps the pool.
        for (int round = 0; round < 140; round++)
        {
            for (int i = 0; i < 20; i++)
                requests.Add(Queue(harness, "table.txt", loadAsync: true));
            // Queued jobs start in Tick, so it must come before the reset for loads to be under
            // way while the pool changes.
            harness.Manager.Tick();
            harness.Manager.ResetThreadPool(threadCounts[round % threadCounts.Length]);
        }

        harness.StepUntil(() => requests.TrueForAll(request => !request.IsPending));
        Assert.Empty(harness.Logged.Errors);
        Assert.All(requests, request => Assert.True(request.Success));
        Assert.All(requests, request => Assert.Equal("text", request.Result));
    }

    /// <summary>
    /// Inside the scope the manager reports no background threads although the pool lives on; the
    /// very same pool object is in use again afterwards.
    /// </summary>
    [Fact]
    public void SyncParseScope_parses_inline_until_disposed_and_keeps_the_pool()
    {
        using var harness = new ConfigHarness();
        harness.Manager.Initialize("", true, 2);
        harness.Loader.Add("table.txt", "text");
        harness.Run(harness.Manager.Parse(ParsePhase.Launch));
        var pool = harness.Manager.WorkerPool;

        using (new SyncParseScope(harness.Manager))
        {
            Assert.Equal(0, harness.Manager.BackgroundThreadCount);
            var request = Queue(harness, "table.txt", loadAsync: false);
            // One tick is enough, because the load is synchronous and the parse runs inline on the
            // main thread.
            harness.Manager.Tick();
            Assert.True(request.Success);
            Assert.Equal(harness.MainThreadId, harness.Stages.ThreadOf(request, "Parsing"));
        }

        Assert.Same(pool, harness.Manager.WorkerPool);
        Assert.Equal(2, harness.Manager.BackgroundThreadCount);
    }

    /// <summary>
    /// A reset inside the scope must outlast it. Leaving the scope keeps the new count, 3 or 0, and
    /// does not bring back the old pool of two threads.
    /// </summary>
    [Theory]
    [InlineData(3, 3)]
    [InlineData(0, 0)]
    public void ResetThreadPool_inside_a_scope_disposes_the_old_pool(int threadCount, int afterScope)
    {
        using var harness = new ConfigHarness();
        harness.Manager.Initialize("", true, 2);
        var old = harness.Manager.WorkerPool!.Threads.ToList();

        using (new SyncParseScope(harness.Manager))
            harness.Manager.ResetThreadPool(threadCount);

        Assert.All(old, thread => Assert.False(thread.IsAlive));
        Assert.Equal(afterScope, harness.Manager.BackgroundThreadCount);
    }

    [Fact]
    public void Destruction_resets_the_binder_and_leaves_no_worker_thread()
    {
        using var harness = new ConfigHarness();
        harness.Manager.Initialize("", true, 4);
        // Copied before the destruction, after which WorkerPool is null.
        var workers = harness.Manager.WorkerPool!.Threads.ToList();
        // Queued but never ticked, so the job is still waiting when the root is destroyed, and
        // must be left unstarted.
        var neverStarted = Queue(harness, "table.txt", loadAsync: false);

        Engine.SceneObject.Destroy(harness.Root);

        Assert.All(workers, thread => Assert.False(thread.IsAlive));
        Assert.Null(harness.Manager.WorkerPool);
        Assert.False(harness.Manager.SupportAsyncParsing);
        Assert.False(Binder.HasBind<IFileLoader>());
        Assert.Equal(ParseStatus.NotStarted, neverStarted.Status);
        Assert.Contains("QConfig销毁了4个工作线程", harness.Logged.Entries.Select(e => e.Text));
    }

    [Fact]
    public void QueueUserWorkItem_runs_inline_without_a_pool_and_on_a_worker_with_one()
    {
        using var harness = new ConfigHarness();
        harness.Manager.Initialize("", false);
        int ranOn = 0;
        // Without a pool the callback has already run when the call returns, so ranOn can be read
        // straight away.
        harness.Manager.QueueUserWorkItem(state => ranOn = (int)state!, Environment.CurrentManagedThreadId);
        Assert.Equal(harness.MainThreadId, ranOn);

        harness.Manager.ResetThreadPool(1);
        var worker = new Outcome<int>();
        harness.Manager.QueueUserWorkItem(_ => worker.Set(Environment.CurrentManagedThreadId), null);
        // With a pool the work ends later on another thread, so the result is waited for. The pool
        // has one thread, which makes Threads[0] the only worker it can have run on.
        Assert.Equal(harness.Manager.WorkerPool!.Threads[0].ManagedThreadId, worker.Wait());
    }

    /// <summary>
    /// Queues a job that loads through the bound loader and stores the loaded data unchanged as the
    /// result. The request is watched before AddJob, so that no stage can pass unrecorded.
    /// </summary>
    private static ConfigRequest Queue(ConfigHarness harness, string file, bool loadAsync)
    {
        var request = new ConfigRequest();
        harness.Stages.Watch(request);
        harness.Manager.AddJob(ConfigParseJobFactory.Create(request, file, loadAsync,
            (r, path, async) => harness.Manager.FileLoader.LoadFile(path, false, async, r),
            (r, data) => r.EndParsing(data)));
        return request;
    }

    private sealed class NeedsArgumentParser(int unused) : ParserBase
    {
        /// <summary>
        /// Both branches give null; the condition is there only to make use of the constructor
        /// parameter, which is what stops the manager from creating this type.
        /// </summary>
        protected override ConfigRequest? ParseInternal(ParsePhase phase, Action<object?>? callback, bool loadAsync) =>
            unused > 0 ? null : null;
    }

    private sealed class Unattributed : IConfig;

    /// <summary>
    /// Its record type carries no ConfigAttribute, which is what makes the registration fail.
    /// </summary>
    private sealed class UnattributedParser : ParserBase<Unattributed>
    {
        protected override ConfigRequest? ParseInternal(ParsePhase phase, Action<object?>? callback, bool loadAsync) => null;
    }
}
