/*
 * Checks the mean progress that `HotUpdateProgressTracker` publishes on each report.
 */
namespace Boot.Tests.HotUpdate;

public sealed class HotUpdateProgressTrackerTests
{
    [Fact]
    public void Every_report_publishes_the_mean_over_all_names_at_once_and_init_starts_over()
    {
        var publisher = new RecordingPublisher<HotUpdateLoadProgressEvent>();
        var tracker = new HotUpdateProgressTracker(publisher);
        tracker.Init(["a.dll", "b.dll", "a.dll", "c.dll"]);

        tracker.CreateProgress("a.dll").Report(0.5f);
        tracker.SetCompleted("b.dll");
        tracker.CreateProgress("c.dll").Report(0.25f);

        // The repeated `a.dll` counts once, so the divisor is 3: 0.5, then 0.5 + 1, then 1.5 +
        // 0.25.
        Assert.Equal([0.5f / 3f, 1.5f / 3f, 1.75f / 3f], publisher.Messages.Select(m => m.Progress));

        tracker.Init(["a.dll", "d.dll"]);
        tracker.SetCompleted("d.dll");

        // The second `Init` forgot the earlier 0.5 of `a.dll`: (0 + 1) / 2.
        Assert.Equal(0.5f, publisher.Messages[^1].Progress);
    }
}
