/*
 * Follows a config parse job from queueing to its end: load step, parse step, post step and the
 * request's callbacks. ConfigHarness supplies a manager, a scripted loader and the recorders;
 * AddJob only queues a job, and stepping or ticking the manager on the test thread starts it. The
 * tests check which thread runs each stage, that a failure at any step finishes the request once
 * and is logged, and that a bad listener or a disposed pool cannot leave a request pending.
 */
using QConfig.Tests.Harness;

namespace QConfig.Tests;

[Collection(StaticsCollection.Name)]
public sealed class JobPipelineTests
{
    /// <summary>
    /// Inside this class the name hides System.IO.File.
    /// </summary>
    private const string File = "Tables/Item.csv";

    /// <summary>
    /// Pairs each way a load can complete with parsing on the worker pool (true) and off it
    /// (false).
    /// </summary>
    public static TheoryData<LoadCompletion, bool> CompletionsWithAsyncParsing() => new()
    {
        { LoadCompletion.Synchronous, true },
        { LoadCompletion.MainThreadLater, true },
        { LoadCompletion.OwnThread, true },
        { LoadCompletion.Synchronous, false },
        { LoadCompletion.MainThreadLater, false },
        { LoadCompletion.OwnThread, false },
    };

    [Theory]
    [MemberData(nameof(CompletionsWithAsyncParsing))]
    public void Every_stage_runs_on_its_thread(LoadCompletion completion, bool asyncParsing)
    {
        using var harness = new ConfigHarness(completion);
        harness.Manager.Initialize("", asyncParsing, 2);
        harness.Loader.Add(File, "text");
        var request = new ConfigRequest();
        // Watching starts before the job is queued, so that the very first status change is
        // recorded.
        harness.Stages.Watch(request);
        // The factory receives the load, parse and post steps. The parse step has to call
        // EndParsing itself, or the request would not reach Parsed.
        var job = ConfigParseJobFactory.Create(request, File, true,
            (r, path, async) =>
            {
                harness.Stages.Record(r, "load step");
                harness.Manager.FileLoader.LoadFile(path, false, async, r);
            },
            (r, data) =>
            {
                harness.Stages.Record(r, "parse step");
                r.EndParsing(data);
            },
            _ => harness.Stages.Record(request, "post step"));

        harness.Manager.AddJob(job);
        Assert.Same(job, request.Job);
        // Queueing ties the job to its request but starts nothing; loading begins with the next
        // step of the manager.
        Assert.Equal(ParseStatus.NotStarted, request.Status);
        // The Finished callback runs on the parsing thread after the request stops pending: wait for it too.
        harness.StepUntil(() => harness.Stages.StagesOf(request).Contains(StageRecorder.Callback));

        Assert.True(request.Success);
        Assert.Equal("text", request.Result);
        // Status names and step markers share one list, so it also proves that each step runs
        // after its status is set.
        string[] order = ["Loading", "load step", "Loaded", "Parsing", "parse step", "Parsed", "post step", "Finish", StageRecorder.Callback];
        Assert.Equal(order, harness.Stages.StagesOf(request));
        int main = harness.MainThreadId;
        // Loaded is set by whichever thread completes the load: the loader's own thread, or the
        // main thread for the other two modes.
        int loaded = completion == LoadCompletion.OwnThread ? harness.Loader.OwnThreadId : main;
        // There may be no pool when async parsing is off, and then the list is empty.
        var workers = (harness.Manager.WorkerPool?.Threads ?? []).Select(t => t.ManagedThreadId).ToList();
        int parsing = harness.Stages.ThreadOf(request, "Parsing");
        Assert.Equal(main, harness.Stages.ThreadOf(request, "Loading"));
        Assert.Equal(main, harness.Stages.ThreadOf(request, "load step"));
        Assert.Equal(loaded, harness.Stages.ThreadOf(request, "Loaded"));
        if (asyncParsing)
            Assert.Contains(parsing, workers);
        else
            Assert.Equal(loaded, parsing);
        // Index 4 is the parse step, so everything after Parsing, callback included, must stay on
        // the thread that set Parsing.
        foreach (var stage in order[4..])
            Assert.Equal(parsing, harness.Stages.ThreadOf(request, stage));
    }

    [Fact]
    public void Synchronous_pipeline_runs_inside_the_frame_step_with_async_parsing_off()
    {
        using var harness = new ConfigHarness();
        harness.Manager.Initialize("", false);
        harness.Loader.Add(File, "text");
        var request = ScriptedRequest(harness, File);

        harness.Manager.Tick();

        Assert.Equal(ParseStatus.Finish, request.Status);
        Assert.True(request.Success);
    }

    /// <summary>
    /// Each row gives the fault, the last status before Finish and the logged message. A missing
    /// file still gets as far as Loaded, yet is reported as a load failure.
    /// </summary>
    public static TheoryData<string, ParseStatus, string> Failures() => new()
    {
        { "missing", ParseStatus.Loaded, "加载配置文件失败: " + File },
        { "load throws", ParseStatus.Loading, "加载配置文件失败: " + File },
        { "parse throws", ParseStatus.Parsing, "解析配置文件失败: " + File },
        { "post throws", ParseStatus.Parsed, "解析配置文件失败: " + File },
        { "parse finishes then throws", ParseStatus.Parsing, "解析配置文件失败: " + File },
    };

    [Theory]
    [MemberData(nameof(Failures))]
    public void Every_failure_finishes_once_unsuccessfully_and_is_logged(string failure, ParseStatus reached, string message)
    {
        using var harness = new ConfigHarness();
        harness.Manager.Initialize("", true, 2);
        // The file exists only under the moved path, so loading proves that the transform was
        // applied, while the messages still show the path as requested.
        harness.Manager.PathTransformFunc = path => "moved/" + path;
        if (failure != "missing")
            harness.Loader.Add("moved/" + File, "text");
        var request = new ConfigRequest();
        var statuses = new List<ParseStatus>();
        // Handlers can run on pool threads, so the list is changed under a lock.
        request.StatusChanged += r => { lock (statuses) statuses.Add(r.Status); };
        var results = new List<object?>();
        request.Finished += result => { lock (results) results.Add(result); };
        var job = ConfigParseJobFactory.Create(request, File, false,
            (r, path, async) =>
            {
                if (failure == "load throws")
                    throw new IOException("disk");
                harness.Manager.FileLoader.LoadFile(path, false, async, r);
            },
            (r, data) =>
            {
                if (failure == "parse throws")
                    throw new FormatException("bad");
                if (failure == "parse finishes then throws")
                {
                    r.Finish(false);
                    throw new FormatException("after finish");
                }

                r.EndParsing(data);
            },
            _ =>
            {
                if (failure == "post throws")
                    throw new InvalidOperationException("post");
            });

        harness.Manager.AddJob(job);
        // A parse that finishes before it throws is logged on the pool thread after the request has finished.
        harness.StepUntil(() => !request.IsPending && results.Count > 0 && harness.Logged.Count(message) > 0);

        Assert.False(request.Success);
        Assert.Single(results);
        // When the post step throws, parsing has already stored its result, so the callback still
        // gets "text" although Success is false.
        Assert.Equal(failure == "post throws" ? "text" : null, results[0]);
        // The last entry is Finish, so the one before it is the stage reached: Loading, Loaded,
        // Parsing, Finish gives Parsing when the parse step throws.
        Assert.Equal(reached, statuses[^2]);
        Assert.Equal(1, harness.Logged.Count(message));
        // A second Finish would throw the repeated-finish error; it must not turn up even when the
        // parse step finished the request before throwing.
        Assert.DoesNotContain(harness.Logged.Entries, e => e.Exception?.Message.Contains("重复完成") == true);
        // A missing file is the one failure without an exception behind it.
        Assert.Equal(failure != "missing", harness.Logged.Entries.Single(e => e.Text == message).Exception != null);
    }

    [Fact]
    public void A_throwing_StatusChanged_handler_does_not_stall_the_pipeline()
    {
        using var harness = new ConfigHarness();
        harness.Manager.Initialize("", true, 2);
        harness.Loader.Add(File, "text");
        var request = new ConfigRequest();
        request.StatusChanged += _ => throw new InvalidOperationException("listener");
        int finished = 0;
        request.Finished += _ => Interlocked.Increment(ref finished);
        harness.Manager.AddJob(ScriptedJob(harness, request, File));

        harness.StepUntil(() => !request.IsPending && Volatile.Read(ref finished) == 1);

        Assert.True(request.Success);
        // One failure for each status change: Loading, Loaded, Parsing, Parsed and Finish.
        Assert.Equal(5, harness.Logged.Count("Failed to trigger callback"));
    }

    [Fact]
    public void Queueing_onto_a_disposed_pool_fails_the_request()
    {
        using var harness = new ConfigHarness();
        harness.Manager.Initialize("", true, 1);
        harness.Loader.Add(File, "text");
        // The pool is disposed before the job is queued, so the load still works and only handing
        // the parse to the pool fails. One Tick is enough, as no worker is involved.
        harness.Manager.WorkerPool!.Dispose();
        var request = ScriptedRequest(harness, File);

        harness.Manager.Tick();

        Assert.Equal(ParseStatus.Finish, request.Status);
        Assert.False(request.Success);
        Assert.IsType<ObjectDisposedException>(
            harness.Logged.Entries.Single(e => e.Text == "解析配置文件失败: " + File).Exception);
    }

    [Fact]
    public void Typed_job_hands_the_typed_result_to_its_post_step()
    {
        using var harness = new ConfigHarness();
        harness.Manager.Initialize("", false);
        harness.Loader.Add(File, "12");
        // The parse step turns the loaded text "12" into an int, and the post step receives it as
        // an int without a cast.
        var request = new ConfigRequest<int>();
        int posted = 0;
        var job = ConfigParseJobFactory.Create(request, File, false,
            (r, path, async) => harness.Manager.FileLoader.LoadFile(path, false, async, r),
            (r, data) => r.EndParsing(int.Parse((string)data!)),
            value => posted = value);

        harness.Manager.AddJob(job);
        harness.Manager.Tick();

        Assert.Equal(12, posted);
        Assert.Equal(12, request.Result);
    }

    /// <summary>
    /// Builds the plainest job: the loaded data becomes the result unchanged, and there is no post
    /// step.
    /// </summary>
    private static IConfigParseJob ScriptedJob(ConfigHarness harness, ConfigRequest request, string file) =>
        ConfigParseJobFactory.Create(request, file, false,
            (r, path, async) => harness.Manager.FileLoader.LoadFile(path, false, async, r),
            (r, data) => r.EndParsing(data));

    /// <summary>
    /// Returns a request whose job is queued but not started, so the caller still has to tick the
    /// manager.
    /// </summary>
    private static ConfigRequest ScriptedRequest(ConfigHarness harness, string file)
    {
        var request = new ConfigRequest();
        harness.Manager.AddJob(ScriptedJob(harness, request, file));
        return request;
    }
}
