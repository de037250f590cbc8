// These tests step frames by hand on the test thread; a result is read only once its task has ended.
#pragma warning disable xUnit1031

namespace Engine.Tests;

/// <summary>
/// Shares the collection of the other engine tests, so they do not run side by side: GameTime,
/// MainThread and the current loop are static.
/// </summary>
[Collection(StaticsCollection.Name)]
public sealed class EngineTaskTests
{
    [Fact]
    public void When_all_fails_while_another_task_is_still_pending()
    {
        using var engine = new HeadlessEngine();
        var pending = new TaskCompletionSource();
        var failing = new TaskCompletionSource();
        // Unlike Task.WhenAll, which waits for every task, this one ends with the first failure.
        // The pending task is never completed in this test.
        var all = EngineTask.WhenAll([pending.Task, failing.Task]);
        var typed = EngineTask.WhenAll([Later(engine, 3), Task.FromResult(2)]);

        // Completes the combined task on the spot; the checks below run without a frame.
        failing.SetException(new InvalidOperationException("boom"));

        Assert.True(all.IsFaulted);
        Assert.IsType<InvalidOperationException>(all.Exception!.InnerException);
        Assert.False(pending.Task.IsCompleted);
        engine.StepUntil(() => typed.IsCompleted);
        // Results keep the order of the input, although the second task had ended before the
        // first.
        Assert.Equal([3, 2], typed.Result);
        Assert.True(EngineTask.WhenAll(Array.Empty<Task>()).IsCompletedSuccessfully);
    }

    [Fact]
    public void When_any_takes_the_first_to_end_with_its_value_or_error()
    {
        using var engine = new HeadlessEngine();
        var never = new TaskCompletionSource<int>();
        var failing = new TaskCompletionSource();

        // The first task never ends, so the result must carry index 1 along with the value 5.
        var first = EngineTask.WhenAny([never.Task, Later(engine, 5)]);
        var failed = EngineTask.WhenAny([new TaskCompletionSource().Task, failing.Task]);
        failing.SetException(new InvalidOperationException("first"));
        engine.StepUntil(() => first.IsCompleted);

        Assert.Equal((1, 5), first.Result);
        Assert.IsType<InvalidOperationException>(failed.Exception!.InnerException);
        // Two tasks have already ended, and the one with the lower index wins.
        Assert.Equal(1, EngineTask.WhenAny([new TaskCompletionSource().Task, Task.CompletedTask, Task.CompletedTask]).Result);
        // With no tasks there can be no winner. The exception comes from the call itself, not
        // through a returned task.
        Assert.Throws<ArgumentException>(() => { _ = EngineTask.WhenAny(Array.Empty<Task>()); });
    }

    [Fact]
    public void A_scaled_delay_never_ends_at_time_scale_zero_while_a_real_time_one_does()
    {
        using var engine = new HeadlessEngine();
        GameTime.TimeScale = 0f;
        var scaled = EngineTask.Delay(TimeSpan.FromSeconds(1));
        var realTime = EngineTask.Delay(TimeSpan.FromSeconds(1), realTime: true);

        // A default step is about 100 ms: nine steps stay under the one-second delay and eleven go
        // past it. Real time moves on although the scale is zero.
        engine.Step(9);
        Assert.False(realTime.IsCompleted);
        engine.Step(2);
        Assert.True(realTime.IsCompletedSuccessfully);

        engine.Step(100);
        Assert.False(scaled.IsCompleted);
        Assert.Equal(0f, GameTime.Time);

        // At double speed five steps of 0.1 s give one second of scaled time, just enough for the
        // delay that has stood still so far.
        GameTime.TimeScale = 2f;
        engine.Step(5);
        Assert.True(scaled.IsCompletedSuccessfully);
    }

    [Fact]
    public void Continuations_run_on_the_main_thread()
    {
        using var engine = new HeadlessEngine();
        var mainThread = Environment.CurrentManagedThreadId;
        var seen = new List<int>();

        async Task Body()
        {
            // Ends on a pool thread. The code after it returns to the test thread only because
            // Body was started under the engine's synchronization context.
            await Task.Run(() => Thread.Sleep(10));
            seen.Add(Environment.CurrentManagedThreadId);
            await EngineTask.Delay(TimeSpan.FromMilliseconds(250));
            seen.Add(Environment.CurrentManagedThreadId);
            await EngineTask.WhenAll([Task.Run(() => { }), EngineTask.NextFrame()]);
            seen.Add(Environment.CurrentManagedThreadId);
        }

        var task = Body();
        // Continuations need frames to run in, so the test has to step here; blocking on the task
        // would wait forever.
        engine.StepUntil(() => task.IsCompleted);

        Assert.True(task.IsCompletedSuccessfully);
        Assert.Equal([mainThread, mainThread, mainThread], seen);
    }

    [Fact]
    public void Next_frame_ends_on_the_following_frame_and_wait_until_on_the_first_frame_the_condition_holds()
    {
        using var engine = new HeadlessEngine();
        var flag = false;
        var nextFrame = EngineTask.NextFrame();
        // The condition is tried at the call, so a wait that is already fulfilled needs no frame.
        var already = EngineTask.WaitUntil(() => true);
        var until = EngineTask.WaitUntil(() => flag);

        Assert.False(nextFrame.IsCompleted);
        Assert.True(already.IsCompletedSuccessfully);
        engine.Step();
        Assert.True(nextFrame.IsCompletedSuccessfully);

        engine.Step(3);
        Assert.False(until.IsCompleted);
        // Setting the flag ends nothing by itself. The condition is asked again in the next frame,
        // and the wait ends there.
        flag = true;
        engine.Step();
        Assert.True(until.IsCompletedSuccessfully);
    }

    [Fact]
    public void Waits_end_cancelled_when_their_token_is_cancelled()
    {
        using var engine = new HeadlessEngine();
        using var cancellation = new CancellationTokenSource();
        var delay = EngineTask.Delay(TimeSpan.FromSeconds(10), ct: cancellation.Token);
        var until = EngineTask.WaitUntil(() => false, cancellation.Token);

        engine.Step();
        // Ends both waits at once, without another frame.
        cancellation.Cancel();

        Assert.True(delay.IsCanceled);
        Assert.True(until.IsCanceled);
        // A token that is already cancelled gives a cancelled task straight away.
        Assert.True(EngineTask.NextFrame(cancellation.Token).IsCanceled);
        // One more frame must run without throwing, with both waits already ended.
        engine.Step();
    }

    [Fact]
    public void A_time_out_is_real_time_and_checked_each_frame()
    {
        using var engine = new HeadlessEngine();
        // Stops scaled time to show that the time-out does not depend on it.
        GameTime.TimeScale = 0f;
        var never = new TaskCompletionSource<int>();
        var timed = never.Task.Timeout(TimeSpan.FromSeconds(1));
        // Needs only a few frames and ends well within its second, so its value must come through
        // unchanged.
        var inTime = Later(engine, 9).Timeout(TimeSpan.FromSeconds(1));

        // Nine default steps are about 0.9 s, and the two below bring it to about 1.1 s.
        engine.Step(9);
        Assert.False(timed.IsCompleted);
        engine.Step(2);

        Assert.IsType<TimeoutException>(timed.Exception!.InnerException);
        Assert.Equal(9, inTime.Result);
    }

    [Fact]
    public void A_time_out_counts_from_its_call_not_from_the_start_of_the_frame()
    {
        using var engine = new HeadlessEngine();
        engine.Step();
        // Two seconds of work inside this frame before the time-out starts.
        engine.Clock.Advance(TimeSpan.FromSeconds(2));
        var never = new TaskCompletionSource<int>();
        var timed = never.Task.Timeout(TimeSpan.FromSeconds(1));

        // Measured from the call, 0.9 s have passed. Measured from the start of the frame it would
        // be 2.9 s, and the time-out would already have struck. The next step reaches 1.1 s.
        engine.Step(1, TimeSpan.FromMilliseconds(900));
        Assert.False(timed.IsCompleted);
        engine.Step(1, TimeSpan.FromMilliseconds(200));

        Assert.IsType<TimeoutException>(timed.Exception!.InnerException);
    }

    [Fact]
    public void A_real_time_delay_counts_from_its_call_not_from_the_start_of_the_frame()
    {
        using var engine = new HeadlessEngine();
        engine.Step();
        // Two seconds of work inside this frame before the delay starts.
        engine.Clock.Advance(TimeSpan.FromSeconds(2));
        var delay = EngineTask.Delay(TimeSpan.FromSeconds(1), realTime: true);

        // The same sums as for the time-out: 0.9 s after the call the delay must still be open,
        // and at 1.1 s it must have ended.
        engine.Step(1, TimeSpan.FromMilliseconds(900));
        Assert.False(delay.IsCompleted);
        engine.Step(1, TimeSpan.FromMilliseconds(200));

        Assert.True(delay.IsCompletedSuccessfully);
    }

    [Fact]
    public void When_any_observes_the_failures_of_the_tasks_that_lost()
    {
        var unobserved = 0;
        EventHandler<UnobservedTaskExceptionEventArgs> count = (_, e) =>
        {
            // The event covers the whole process, so only failures with this test's own message
            // count. It is raised from the finalizer thread, hence the Interlocked increment.
            if (e.Exception.InnerExceptions.Any(error => error.Message == "lost"))
                Interlocked.Increment(ref unobserved);
        };
        TaskScheduler.UnobservedTaskException += count;
        try
        {
            RaceWithLosersThatFail();
            // The event is raised only when a failed task that nobody looked at is finalized, so
            // the test forces collections and waits for the finalizers.
            for (var i = 0; i < 3; i++)
            {
                GC.Collect();
                GC.WaitForPendingFinalizers();
            }

            Assert.Equal(0, unobserved);
        }
        finally
        {
            TaskScheduler.UnobservedTaskException -= count;
        }
    }

    // Not inlined, so the losing tasks are referenced by no local of the caller.
    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.NoInlining)]
    private static void RaceWithLosersThatFail()
    {
        var later = new TaskCompletionSource();
        // The first task wins at once. One loser has already failed, and the other fails only
        // after the race is decided; both failures must be observed.
        var any = EngineTask.WhenAny([Task.CompletedTask, later.Task, Task.FromException(new InvalidOperationException("lost"))]);
        later.SetException(new InvalidOperationException("lost"));
        Assert.Equal(0, any.Result);
    }

    [Fact]
    public void Work_posted_to_an_ended_loop_never_runs_and_a_send_to_it_fails_at_once()
    {
        SynchronizationContext ended = null!;
        var ran = new List<string>();
        Exception? waitingSendFailure = null;
        // Runs on a thread of its own because a Send from outside blocks until the loop handles
        // it. Record.Exception keeps the failure from ending the process and hands it to the test.
        var waitingSend = new Thread(() => waitingSendFailure = Record.Exception(() => ended.Send(_ => ran.Add("send queued before the end"), null)));
        using (var engine = new HeadlessEngine())
        {
            // The engine installs its context on this thread. It is kept so that it can still be
            // used after the loop has ended.
            ended = SynchronizationContext.Current!;
            waitingSend.Start();
            // Blocked in the send: its callback is queued, and the loop ends before a frame runs it.
            Assert.True(SpinWait.SpinUntil(() => waitingSend.ThreadState.HasFlag(ThreadState.WaitSleepJoin), HeadlessEngine.WaitLimit));
        }
        // Both posts come after the end and must be dropped without an exception, since nobody
        // waits for them.
        ended.Post(_ => ran.Add("continuation"), null);
        MainThread.Post(() => ran.Add("posted"));
        var lateSend = Task.Run(() => ended.Send(_ => ran.Add("send"), null));

        // Wait wraps the failure in an AggregateException, hence InnerException. If the send were
        // to hang, Wait would just return false and the recorded exception would be null, which
        // fails the check too.
        Assert.IsType<InvalidOperationException>(Record.Exception(() => lateSend.Wait(HeadlessEngine.WaitLimit))?.InnerException);
        // Joining first makes sure that the thread has stored its exception before it is read.
        Assert.True(waitingSend.Join(HeadlessEngine.WaitLimit));
        Assert.IsType<InvalidOperationException>(waitingSendFailure);
        // A new loop must not pick up work left over from the old one.
        using var next = new HeadlessEngine();
        next.Step(2);
        Assert.Empty(ran);
    }

    [Fact]
    public void A_fire_and_forget_failure_reaches_the_engine_error_log()
    {
        using var engine = new HeadlessEngine();
        using var log = new EngineLogCapture();

        async Task FailLater()
        {
            await EngineTask.NextFrame();
            throw new InvalidOperationException("lost in the background");
        }

        async Task CancelLater()
        {
            await EngineTask.NextFrame();
            throw new OperationCanceledException();
        }

        FailLater().Forget();
        CancelLater().Forget();
        engine.Step(2);

        // Exactly one line: the failure is logged, while the cancelled task ends silently.
        var (condition, _, type) = Assert.Single(log.Lines);
        Assert.Equal(LogType.Exception, type);
        Assert.Contains("Unobserved task failure", condition);
        Assert.Contains("lost in the background", condition);
    }

    [Fact]
    public void Disposing_the_loop_cancels_waits_and_forgets_queued_work()
    {
        // Disposed by hand, as the disposal itself is under test.
        var engine = new HeadlessEngine();
        var delay = EngineTask.Delay(TimeSpan.FromSeconds(5));
        var ran = false;
        MainThread.Post(() => ran = true);

        engine.Dispose();

        // No frame has run, so the delay can only have been ended by the disposal, and the queued
        // action is dropped rather than run on the way out.
        Assert.True(delay.IsCanceled);
        Assert.False(ran);
        Assert.Null(EngineLoop.Current);
    }

    /// <summary>
    /// Gives the value after two waits for the next frame, so it is never ready at the call and
    /// needs the test to step.
    /// </summary>
    private static async Task<int> Later(HeadlessEngine engine, int value)
    {
        await EngineTask.NextFrame();
        await EngineTask.NextFrame();
        return value;
    }
}
