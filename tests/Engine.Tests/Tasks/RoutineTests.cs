/*
 * Checks how routines advance with the frames, stop and fail. A routine is an iterator started
 * through Routines.Start or through a component's StartRoutine, and each test steps the engine by
 * hand and compares a journal, a counter or the log. Iterators that several tests could share
 * stand at the end of the class.
 */
using System.Collections;

namespace Engine.Tests;

[Collection(StaticsCollection.Name)]
public sealed class RoutineTests
{
    [Fact]
    public void Yields_wait_a_frame_run_nested_routines_and_wait_for_tasks_and_pending_objects()
    {
        using var engine = new HeadlessEngine();
        var journal = new List<string>();
        var gate = new TaskCompletionSource();
        var pending = new Pending { IsPending = true };

        IEnumerator Nested()
        {
            journal.Add($"nested {GameTime.FrameCount}");
            yield return null;
            journal.Add($"nested end {GameTime.FrameCount}");
        }

        IEnumerator Body()
        {
            journal.Add($"begin {GameTime.FrameCount}");
            yield return null;
            journal.Add($"after null {GameTime.FrameCount}");
            // The nested routine begins in the same frame, and its end lets the outer one go on
            // without losing a frame.
            yield return Nested();
            journal.Add($"after nested {GameTime.FrameCount}");
            yield return gate.Task;
            journal.Add($"after task {GameTime.FrameCount}");
            yield return pending;
            journal.Add($"after pending {GameTime.FrameCount}");
            // A new Pending is not pending, so this yield costs no frame.
            yield return new Pending();
            journal.Add($"not pending goes on at once {GameTime.FrameCount}");
        }

        var routine = Routines.Start(Body());
        // Start has already run the body to its first yield, hence "begin 0". Frames 1 and 2 go
        // through the nested routine, and frame 3 waits for the gate.
        engine.Step(3);
        // Completing the task does not move the routine on by itself; it goes on in frame 4 and
        // then waits for the pending object through frame 5.
        gate.SetResult();
        engine.Step(2);
        pending.IsPending = false;
        engine.Step();

        Assert.True(routine.IsDone);
        Assert.Equal([
            "begin 0", "after null 1", "nested 1", "nested end 2", "after nested 2",
            "after task 4", "after pending 6", "not pending goes on at once 6",
        ], journal);
    }

    [Fact]
    public void A_component_routine_pauses_while_inactive_and_stops_when_the_component_is_destroyed()
    {
        using var engine = new HeadlessEngine();
        var owner = new SceneObject("owner").AddComponent<Recorder>();
        var steps = 0;

        IEnumerator Count()
        {
            while (true)
            {
                steps++;
                yield return null;
            }
        }

        var routine = owner.StartRoutine(Count());
        engine.Step(2);
        owner.SceneObject.SetActive(false);
        engine.Step(5);
        // One step when started plus one for each of the two active frames. The five inactive
        // frames add nothing.
        Assert.Equal(3, steps);
        owner.SceneObject.SetActive(true);
        engine.Step();
        Assert.Equal(4, steps);

        // Takes effect at the end of the next frame, so the routine still moves once, from 4 to 5,
        // before it is done.
        SceneObject.Destroy(owner);
        engine.Step();
        Assert.True(routine.IsDone);
        engine.Step(3);
        Assert.Equal(5, steps);
    }

    [Fact]
    public void Stopping_ends_a_routine_and_a_failing_one_is_logged()
    {
        using var engine = new HeadlessEngine();
        using var log = new EngineLogCapture();
        var owner = new SceneObject("owner").AddComponent<Recorder>();
        var first = owner.StartRoutine(Forever());
        var second = owner.StartRoutine(Forever());
        var unowned = Routines.Start(Forever());
        var failing = Routines.Start(Fails());

        owner.StopRoutine(first);
        // Stopping takes effect at once, without a frame.
        Assert.True(first.IsDone);
        owner.StopAllRoutines();
        // Belongs to no component, so it is stopped through Routines and not by the owner's
        // StopAllRoutines.
        Routines.Stop(unowned);
        engine.Step(2);

        Assert.True(second.IsDone && unowned.IsDone && failing.IsDone);
        // One entry only: the failure is logged, while stopping a routine logs nothing.
        Assert.Equal([LogType.Exception], log.Lines.Select(line => line.Type));
    }

    [Fact]
    public void A_yielded_task_that_fails_ends_the_routine_and_is_logged()
    {
        using var engine = new HeadlessEngine(quiet: true);
        using var log = new EngineLogCapture();
        var later = new TaskCompletionSource();
        var carriedOn = new List<string>();

        IEnumerator Yielding(Task task, string name)
        {
            yield return task;
            carriedOn.Add(name);
        }

        var waiting = Routines.Start(Yielding(later.Task, "failed later"));
        // The second case: this task has failed before it is yielded, while the other fails during
        // the wait.
        var atOnce = Routines.Start(Yielding(Task.FromException(new InvalidOperationException("failed already")), "failed already"));
        later.SetException(new InvalidOperationException("failed later"));
        engine.Step(2);

        Assert.True(waiting.IsDone && atOnce.IsDone);
        // The line after the yield must not run in either routine.
        Assert.Empty(carriedOn);
        Assert.Equal(2, log.Lines.Count(line => line.Type == LogType.Exception && line.Condition.Contains("failed")));
    }

    private static IEnumerator Forever()
    {
        while (true)
            yield return null;
    }

    private static IEnumerator Fails()
    {
        // Yields first, so the exception comes up in a frame and not inside Start.
        yield return null;
        throw new InvalidOperationException("routine failed");
    }

    private sealed class Pending : IPendingYield
    {
        public bool IsPending { get; set; }
    }
}
