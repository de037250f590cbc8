/*
 * Drives the manager's Parse routine by hand and checks what a phase does to the status, progress,
 * listeners and post-parse calls. The first MoveNext starts the phase and leaves a Waitable batch
 * in Current; frames are stepped through the harness until the batch is no longer pending, and the
 * next MoveNext ends the phase. Tests initialize the manager first, then script and register
 * parsers, and run Launch before Game, because the status refuses any other order. Held files and
 * loads that end on another thread keep a phase open long enough to look inside it.
 */
using QConfig.Tests.Harness;

namespace QConfig.Tests;

/// <summary>
/// Classes in one xUnit collection do not run in parallel with each other, which matters here
/// because the parser scripts are reached through the static ConfigHarness.Script.
/// </summary>
[Collection(StaticsCollection.Name)]
public sealed class ParsePhaseTests
{
    /// <summary>Takes the routine's first step, then runs <paramref name="frames"/> frames.</summary>
    private static Waitable StartPhase(ConfigHarness harness, System.Collections.IEnumerator routine, int frames)
    {
        // The batch exists only after this step, so the frames must follow it; with zero frames
        // the caller sees the batch just as the phase started it.
        Assert.True(routine.MoveNext());
        for (int i = 0; i < frames; i++)
            harness.Step();
        // The loop advances frames and not this routine, so Current still holds what the first
        // step yielded.
        return Assert.IsAssignableFrom<Waitable>(routine.Current);
    }

    /// <summary>
    /// The one registered parser declares only Game, so nobody joins Launch: the batch is already
    /// complete after the first step, and the second step ends the phase without a frame in
    /// between.
    /// </summary>
    [Fact]
    public void A_phase_nobody_joins_completes_on_the_next_step()
    {
        using var harness = new ConfigHarness();
        harness.Manager.Initialize("", false);
        ConfigHarness.Script(0).Phases = ParsePhase.Game;
        harness.Register(1);
        var events = new List<string>();
        harness.Manager.RegisterProgressListener(p => events.Add("progress " + p));
        harness.Manager.RegisterParseFinishedListener(p => events.Add("finished " + p));

        var routine = harness.Manager.Parse(ParsePhase.Launch);
        // Parse only creates the iterator; the status moves to ParsingLaunch when the first
        // MoveNext runs its body.
        Assert.Equal(ConfigManagerStatus.BeforeParsingLaunch, harness.Manager.Status);
        Assert.True(routine.MoveNext());
        Assert.Equal(ConfigManagerStatus.ParsingLaunch, harness.Manager.Status);
        Assert.False(Assert.IsAssignableFrom<Waitable>(routine.Current).IsPending);
        Assert.False(routine.MoveNext());

        Assert.Equal(["progress 1", "finished Launch"], events);
        Assert.Equal(ConfigManagerStatus.BeforeParsingGame, harness.Manager.Status);
    }

    /// <summary>
    /// phasesDone is the number of phases completed beforehand: 0 leaves the status at
    /// BeforeParsingLaunch, 1 at BeforeParsingGame and 2 at ParsePhaseFinished. None gives the same
    /// message at 0 and at 1, so there the phase value decides and not the status.
    /// </summary>
    [Theory]
    [InlineData(ParsePhase.Game, 0, "当前状态不支持该解析阶段: BeforeParsingLaunch")]
    [InlineData(ParsePhase.None, 0, "不支持的解析阶段: None")]
    [InlineData((ParsePhase)6, 0, "不支持的解析阶段: 6")]
    [InlineData(ParsePhase.Launch, 1, "当前状态不支持该解析阶段: BeforeParsingGame")]
    [InlineData(ParsePhase.None, 1, "不支持的解析阶段: None")]
    [InlineData(ParsePhase.Launch, 2, "当前状态不支持该解析阶段: ParsePhaseFinished")]
    [InlineData(ParsePhase.Game, 2, "当前状态不支持该解析阶段: ParsePhaseFinished")]
    public void Phase_and_status_errors_come_from_the_first_step(ParsePhase phase, int phasesDone, string message)
    {
        using var harness = new ConfigHarness();
        harness.Manager.Initialize("", false);
        if (phasesDone >= 1)
            harness.Run(harness.Manager.Parse(ParsePhase.Launch));
        if (phasesDone >= 2)
            harness.Run(harness.Manager.Parse(ParsePhase.Game));
        var status = harness.Manager.Status;

        var routine = harness.Manager.Parse(phase);
        // The error belongs to MoveNext, not to Parse, so the routine is created outside the
        // assertion.
        var error = Assert.Throws<InvalidOperationException>(() => routine.MoveNext());

        Assert.Equal(message, error.Message);
        // A refused phase must leave the status as it was, so that the phase which is due can
        // still be started.
        Assert.Equal(status, harness.Manager.Status);
    }

    /// <summary>
    /// The first routine is advanced only once, so the status stays at ParsingLaunch. A second
    /// routine, a pool reset and a synchronous scope are then each refused with their own message.
    /// </summary>
    [Fact]
    public void A_second_routine_of_a_running_phase_is_refused()
    {
        using var harness = new ConfigHarness(LoadCompletion.MainThreadLater);
        harness.Manager.Initialize("", false);
        harness.Register(1);
        var first = harness.Manager.Parse(ParsePhase.Launch);
        first.MoveNext();

        var error = Assert.Throws<InvalidOperationException>(() => harness.Manager.Parse(ParsePhase.Launch).MoveNext());
        Assert.Equal("当前状态不支持该解析阶段: ParsingLaunch", error.Message);
        Assert.Equal("当前状态不能修改线程池: ParsingLaunch",
            Assert.Throws<InvalidOperationException>(() => harness.Manager.ResetThreadPool(2)).Message);
        Assert.Equal("ConfigManager的当前状态不能重新加载: ParsingLaunch",
            Assert.Throws<InvalidOperationException>(() => new SyncParseScope(harness.Manager)).Message);
    }

    /// <summary>
    /// Forty loads end on the loader's thread while the main thread keeps calling Initialize. A
    /// refusal that came after some state had changed would show up as an unsuccessful request,
    /// another pool or another root.
    /// </summary>
    [Fact]
    public void Initialize_while_a_phase_is_parsing_is_refused_and_drops_no_parse_step()
    {
        using var harness = new ConfigHarness(LoadCompletion.OwnThread);
        harness.Manager.Initialize("", true, 2);
        for (int i = 0; i < 40; i++)
        {
            ConfigHarness.Script(i).File = $"t{i}.txt";
            harness.Loader.Add($"t{i}.txt", "row " + i);
        }

        harness.Register(40);
        // Kept for the comparison after the phase, which proves that the refused calls did not
        // swap the pool.
        var pool = harness.Manager.WorkerPool;
        var routine = harness.Manager.Parse(ParsePhase.Launch);
        var batch = StartPhase(harness, routine, 0);

        // Asked again every frame while the loads end on the loader thread, at most 50 times.
        int attempts = 0;
        // The body runs at least once even if every load has already ended. The refusal holds then
        // too, because the status leaves ParsingLaunch only when the routine itself is advanced.
        do
        {
            Assert.Equal("当前状态不能初始化: ParsingLaunch",
                Assert.Throws<InvalidOperationException>(() => harness.Manager.Initialize("Other", false)).Message);
            harness.Step();
        }
        while (batch.IsPending && ++attempts < 50);

        // The loop may stop at its attempt limit with loads still under way, so the rest of the
        // batch is stepped to its end here.
        harness.StepUntil(() => !batch.IsPending);
        Assert.False(routine.MoveNext());
        Assert.Equal(ConfigManagerStatus.BeforeParsingGame, harness.Manager.Status);
        Assert.Same(pool, harness.Manager.WorkerPool);
        Assert.Equal("", harness.Manager.RootDir);
        // Single also proves that each parser made exactly one request.
        Assert.All(Enumerable.Range(0, 40), i => Assert.True(Assert.Single(ConfigHarness.Script(i).Requests).Success));
    }

    /// <summary>
    /// Parser 0 joins both phases, parser 1 none and parser 2 only Game. The counts add up over the
    /// phases, so they go from 1, 0, 0 after Launch to 2, 0, 1 after Game.
    /// </summary>
    [Fact]
    public void Declared_phases_decide_who_joins()
    {
        using var harness = new ConfigHarness();
        harness.Manager.Initialize("", false);
        harness.Loader.Add("table.txt", "text");
        ConfigHarness.Script(0).Phases = ParsePhase.Launch | ParsePhase.Game;
        ConfigHarness.Script(1).Phases = ParsePhase.None;
        ConfigHarness.Script(2).Phases = ParsePhase.Game;
        harness.Register(3);

        harness.Run(harness.Manager.Parse(ParsePhase.Launch));
        Assert.Equal([1, 0, 0], Enumerable.Range(0, 3).Select(i => ConfigHarness.Script(i).PostParseCount));
        harness.Run(harness.Manager.Parse(ParsePhase.Game));
        Assert.Equal([2, 0, 1], Enumerable.Range(0, 3).Select(i => ConfigHarness.Script(i).PostParseCount));
        Assert.Equal(ConfigManagerStatus.ParsePhaseFinished, harness.Manager.Status);

        // Reload does not depend on the declared phases: parser 1 declares None and is post-parsed
        // for the first time here.
        harness.Manager.Reload(ParserTypes.Of(1));
        Assert.Equal(1, ConfigHarness.Script(1).PostParseCount);
    }

    /// <summary>
    /// Mixes successes, missing files, throwing steps, throwing parsers and absentees across
    /// threads. Whatever the mix, the phase must end once, progress must never fall, and each
    /// parser that joined must be post-parsed exactly once.
    /// </summary>
    [Fact]
    public void Five_hundred_parsers_with_every_kind_of_outcome_end_the_phase_once()
    {
        const int Count = 500;
        using var harness = new ConfigHarness(LoadCompletion.OwnThread);
        harness.Manager.Initialize("Tables", true, 7);
        // The fixed seed repeats the same weights and outcomes from run to run, so only the thread
        // timing varies.
        var random = new Random(20240501);
        var joins = new bool[Count];
        var allRequests = new List<ConfigRequest>();
        bool postParsedEarly = false;
        for (int i = 0; i < Count; i++)
        {
            var script = ConfigHarness.Script(i);
            script.File = $"t{i}.csv";
            // The upper bound is exclusive, so weights run from -1 to 3 and include negative and
            // zero ones.
            script.Weight = random.Next(-1, 4);
            // Values 6 and 7 both fall to the default, so roughly one parser in four simply loads
            // and parses.
            switch (random.Next(8))
            {
                case 0: break; // missing file
                case 1: script.ParseStepThrows = true; break;
                case 2: script.PostStepThrows = true; break;
                case 3: script.ThrowsBeforeQueueing = true; break;
                case 4: script.ThrowsAfterQueueing = true; break;
                case 5: script.Phases = ParsePhase.Game; break;
                default: harness.Loader.Add("Tables/" + script.File, "row " + i); break;
            }

            // These three cases need their file, otherwise a missing file and not the scripted
            // throw could be what makes them fail.
            if (script.ParseStepThrows || script.PostStepThrows || script.ThrowsAfterQueueing)
                harness.Loader.Add("Tables/" + script.File, "row " + i);
            // A parser joins if it declares Launch and its own call does not throw. A missing file
            // or a throwing step happens after joining, so such a parser is still expected to be
            // post-parsed.
            joins[i] = !script.ThrowsBeforeQueueing && !script.ThrowsAfterQueueing && script.Phases == ParsePhase.Launch;
            // The lambda reads allRequests when it runs, not here, so it sees the requests added
            // after the first step. One pending request at any post-parse latches the flag.
            script.OnPostParse = () => postParsedEarly |= allRequests.Any(r => r.IsPending);
        }

        harness.Register(Count);
        var progress = new List<float>();
        var finished = new List<ParsePhase>();
        harness.Manager.RegisterProgressListener(progress.Add);
        harness.Manager.RegisterParseFinishedListener(finished.Add);

        var routine = harness.Manager.Parse(ParsePhase.Launch);
        Assert.True(routine.MoveNext());
        // Requests exist only once the first step has called the parsers, and they must be
        // gathered before the phase goes on, or the post-parse check would look at an empty list.
        allRequests.AddRange(Enumerable.Range(0, Count).SelectMany(i => ConfigHarness.Script(i).Requests));
        var batch = (Waitable)routine.Current;
        harness.StepUntil(() => !batch.IsPending);
        // Finish is also the end status of requests that failed, so this proves completion and not
        // success.
        Assert.All(allRequests, request => Assert.Equal(ParseStatus.Finish, request.Status));
        Assert.False(routine.MoveNext());

        // The seven requested threads are capped at the processor count minus one, but never below
        // one: 16 processors give 7, 4 give 3 and 1 gives 1.
        Assert.Equal(Math.Min(7, Math.Max(1, Environment.ProcessorCount - 1)), harness.Manager.BackgroundThreadCount);
        Assert.False(postParsedEarly);
        Assert.Equal([ParsePhase.Launch], finished);
        Assert.Equal(1f, progress[^1]);
        Assert.All(progress, p => Assert.InRange(p, 0f, 1f));
        // Equality with its own sorted copy means that progress never went down.
        Assert.Equal(progress.Order(), progress);
        for (int i = 0; i < Count; i++)
            Assert.Equal(joins[i] ? 1 : 0, ConfigHarness.Script(i).PostParseCount);
        Assert.Equal(ConfigManagerStatus.BeforeParsingGame, harness.Manager.Status);
    }

    /// <summary>
    /// Parser 0 throws once its load is queued: it is logged as failed and gets no post-parse, yet
    /// the batch must wait for the load it left behind. Parser 1 loads table.txt and is post-parsed
    /// as usual.
    /// </summary>
    [Fact]
    public void A_parser_that_throws_after_queueing_holds_the_phase_until_its_work_ends()
    {
        using var harness = new ConfigHarness(LoadCompletion.MainThreadLater);
        harness.Manager.Initialize("", false);
        ConfigHarness.Script(0).ThrowsAfterQueueing = true;
        ConfigHarness.Script(0).File = "slow.txt";
        harness.Loader.AddHeld("slow.txt", "slow");
        harness.Loader.Add("table.txt", "fast");
        harness.Register(2);

        var routine = harness.Manager.Parse(ParsePhase.Launch);
        var batch = StartPhase(harness, routine, 5);

        Assert.True(batch.IsPending);
        Assert.Single(harness.Logged.Entries, e => e.Text == "解析配置文件失败: " + ParserTypes.Of(0).FullName);
        harness.Loader.Release("slow.txt");
        harness.StepUntil(() => !batch.IsPending);
        Assert.False(routine.MoveNext());
        Assert.Equal(0, ConfigHarness.Script(0).PostParseCount);
        Assert.Equal(1, ConfigHarness.Script(1).PostParseCount);
    }

    /// <summary>
    /// The expected values fit finished weight divided by total weight, with negatives counted as
    /// zero: 1 and 3 give 3/4 = 0.75, 2 and -5 give 0/2 = 0, and -5 and 2 give 2/2 = 1. A total of
    /// zero reads as 1. Even at 1 the batch stays pending while held.txt is out.
    /// </summary>
    [Theory]
    [InlineData(0, 0, 1f)]
    [InlineData(0, 3, 1f)]
    [InlineData(-5, 2, 1f)]
    [InlineData(2, -5, 0f)]
    [InlineData(1, 3, 0.75f)]
    public void Weights_drive_progress_but_never_end_the_phase_early(int heldWeight, int otherWeight, float whileHeld)
    {
        using var harness = new ConfigHarness(LoadCompletion.MainThreadLater);
        harness.Manager.Initialize("", false);
        ConfigHarness.Script(0).Weight = heldWeight;
        ConfigHarness.Script(0).File = "held.txt";
        ConfigHarness.Script(1).Weight = otherWeight;
        harness.Loader.AddHeld("held.txt", "held");
        harness.Loader.Add("table.txt", "other");
        harness.Register(2);
        var progress = new List<float>();
        harness.Manager.RegisterProgressListener(progress.Add);

        var routine = harness.Manager.Parse(ParsePhase.Launch);
        var batch = StartPhase(harness, routine, 5);

        Assert.True(batch.IsPending);
        // Makes sure the other parser's weight is already in the progress value compared next.
        Assert.Equal(ParseStatus.Finish, ConfigHarness.Script(1).Requests.Single().Status);
        Assert.Equal(whileHeld, progress[^1]);
        harness.Loader.Release("held.txt");
        harness.StepUntil(() => !batch.IsPending);
        Assert.False(routine.MoveNext());
        Assert.Equal(1f, progress[^1]);
    }

    /// <summary>
    /// Launch has two members and Game has one. Counting parser 0 twice would end Launch with
    /// launch.txt still held, and counting its late call would end Game with game.txt still held.
    /// </summary>
    [Fact]
    public void Repeated_or_late_phase_callbacks_count_once_and_only_in_their_own_phase()
    {
        using var harness = new ConfigHarness(LoadCompletion.MainThreadLater);
        harness.Manager.Initialize("", false);
        harness.Loader.Add("table.txt", "text");
        harness.Loader.AddHeld("launch.txt", "text");
        harness.Loader.AddHeld("game.txt", "text");

        var launchCallbacks = new List<Action<object?>>();
        // The script takes over subscribing the phase callback: it adds it twice and keeps it for
        // a direct call in the next phase.
        ConfigHarness.Script(0).TakeCallback = (request, callback) =>
        {
            launchCallbacks.Add(callback);
            request.Finished += callback;
            request.Finished += callback;
        };
        ConfigHarness.Script(1).File = "launch.txt";
        ConfigHarness.Script(2).Phases = ParsePhase.Game;
        ConfigHarness.Script(2).File = "game.txt";
        harness.Register(3);

        var launch = harness.Manager.Parse(ParsePhase.Launch);
        var launchBatch = StartPhase(harness, launch, 3);
        Assert.Equal(ParseStatus.Finish, ConfigHarness.Script(0).Requests.Single().Status);
        Assert.True(launchBatch.IsPending);
        harness.Loader.Release("launch.txt");
        // Run carries on from where StartPhase left the routine; the phase is not started again.
        harness.Run(launch);

        var game = harness.Manager.Parse(ParsePhase.Game);
        var gameBatch = StartPhase(harness, game, 0);
        // Launch is over, so this stale callback arrives while Game is running and must not count
        // there.
        launchCallbacks[0](null);
        harness.Step();
        Assert.True(gameBatch.IsPending);
        harness.Loader.Release("game.txt");
        harness.Run(game);

        Assert.Equal(ConfigManagerStatus.ParsePhaseFinished, harness.Manager.Status);
        Assert.Equal([1, 1, 1], Enumerable.Range(0, 3).Select(i => ConfigHarness.Script(i).PostParseCount));
    }

    /// <summary>
    /// Parser 0 throws from its post-parse hook. The exception must end up in the log and not
    /// escape from the routine, and parser 1 must still get its own call.
    /// </summary>
    [Fact]
    public void A_throwing_post_parse_is_logged_and_the_others_still_run()
    {
        using var harness = new ConfigHarness();
        harness.Manager.Initialize("", false);
        harness.Loader.Add("table.txt", "text");
        ConfigHarness.Script(0).OnPostParse = () => throw new InvalidOperationException("post");
        harness.Register(2);

        harness.Run(harness.Manager.Parse(ParsePhase.Launch));

        Assert.Equal(1, ConfigHarness.Script(1).PostParseCount);
        Assert.Equal(1, harness.Logged.Count("解析器后处理失败: " + ParserTypes.Of(0).FullName));
    }

    [Fact]
    public void Listeners_are_held_once_notified_from_a_snapshot_and_a_throwing_one_ends_the_notification()
    {
        using var harness = new ConfigHarness();
        harness.Manager.Initialize("", false);
        var calls = new List<string>();
        Action<float> first = _ => calls.Add("first");
        Action<float> second = null!;
        second = _ =>
        {
            calls.Add("second");
            harness.Manager.UnregisterProgressListener(first);
        };
        harness.Manager.RegisterProgressListener(first);
        harness.Manager.RegisterProgressListener(second);
        // Registering the same delegate again must not add a second entry. The expected calls show
        // second notified ahead of first.
        harness.Manager.RegisterProgressListener(first);
        Action<ParsePhase> throwing = _ => throw new InvalidOperationException("listener");
        bool afterThrowing = false;
        harness.Manager.RegisterParseFinishedListener(throwing);
        // Registered behind the throwing listener, so it stays uncalled when that one cuts the
        // notification short.
        harness.Manager.RegisterParseFinishedListener(_ => afterThrowing = true);

        harness.Run(harness.Manager.Parse(ParsePhase.Launch));

        // The frame step and the routine's last step both notify; the first notification had begun
        // before "first" was removed, so it still reached it.
        Assert.Equal(["second", "first", "second"], calls);
        Assert.False(afterThrowing);
        Assert.Equal(1, harness.Logged.Count("调用解析完成监听器失败"));
        harness.Manager.UnregisterParseFinishedListener(throwing);
        // Removing a listener that is no longer held must pass without an exception.
        harness.Manager.UnregisterParseFinishedListener(throwing);
        // With the throwing listener gone, the end of Game reaches the remaining one, which shows
        // it had stayed registered throughout.
        harness.Run(harness.Manager.Parse(ParsePhase.Game));
        Assert.True(afterThrowing);
    }

    [Fact]
    public void A_throwing_progress_listener_is_logged()
    {
        using var harness = new ConfigHarness();
        harness.Manager.Initialize("", false);
        harness.Manager.RegisterProgressListener(_ => throw new InvalidOperationException("listener"));

        harness.Run(harness.Manager.Parse(ParsePhase.Launch));

        // Checks for presence and not for a count, because a phase can notify progress listeners
        // more than once. The status below shows that the phase still completed.
        Assert.Contains("调用进度监听器失败", harness.Logged.Errors);
        Assert.Equal(ConfigManagerStatus.BeforeParsingGame, harness.Manager.Status);
    }
}
