/*
 * Checks what `LogConsole` keeps and what it draws. Entries reach it directly through `ReceiveLog`
 * and `ReceiveLogThreaded`, or from `EngineLog` while capture is on. The drawing tests read the
 * calls recorded by a `FakeRenderer` through `Texts`, while the others read `Entries` and
 * `Counts`. `EngineLog` and the engine loop are process-wide, hence the statics collection.
 */
namespace Engine.Tests;

[Collection(StaticsCollection.Name)]
public sealed class LogConsoleTests
{
    [Fact]
    public void Shown_console_lists_entries_newest_at_the_bottom_and_hidden_draws_nothing()
    {
        var renderer = new FakeRenderer { Height = 720 };
        using var engine = new HeadlessEngine(renderer: renderer, quiet: true);
        var console = new SceneObject("Console").AddComponent<LogConsole>();
        console.ReceiveLog("first", "", LogType.Log);
        console.ReceiveLog("second\nmore lines", "at somewhere", LogType.Warning);
        console.ReceiveLog("third", "trace", LogType.Error);

        engine.Step();
        Assert.DoesNotContain(renderer.Calls, call => call.StartsWith("text", StringComparison.Ordinal));

        console.Show();
        // Drops the calls of earlier frames, so the next check sees one frame only.
        renderer.Calls.Clear();
        engine.Step();
        Assert.True(console.IsVisible);
        // The counts are drawn first, then the entries from the newest upwards. Of a message with
        // several lines only the first is shown: "second", without "more lines".
        Assert.Equal(["text Log 1   Warning 1   Error 1", "text third", "text second", "text first"], Texts(renderer));

        console.Hide();
        renderer.Calls.Clear();
        engine.Step();
        Assert.Empty(Texts(renderer));
    }

    [Fact]
    public void Engine_log_lines_of_any_thread_follow_the_received_entries_until_the_console_is_destroyed()
    {
        using var engine = new HeadlessEngine(quiet: true);
        var console = new SceneObject("Console").AddComponent<LogConsole>();
        console.ReceiveLog("cached", "", LogType.Log);
        var worker = new Thread(() => EngineLog.Warning("from a worker"));
        worker.Start();
        // Joining before the next log call fixes the order of the two engine lines.
        Assert.True(worker.Join(TimeSpan.FromSeconds(20)));
        EngineLog.Error("from the main thread");
        engine.Step();

        Assert.Equal(
            [("cached", LogType.Log), ("from a worker", LogType.Warning), ("from the main thread", LogType.Error)],
            console.Entries.Select(e => (e.Message, e.Type)));
        Assert.NotEmpty(console.Entries[2].StackTrace);

        // The console must stop listening once destroyed. Its entries stay readable through the
        // reference held here, so the count of 3 shows that the later line was not added.
        SceneObject.Destroy(console.SceneObject);
        engine.Step();
        EngineLog.Log("after destruction");
        Assert.Equal(3, console.Entries.Count);
    }

    [Fact]
    public void Without_its_own_capture_the_console_shows_only_what_it_is_handed_from_any_thread()
    {
        using var engine = new HeadlessEngine(quiet: true);
        var console = new SceneObject("Console").AddComponent<LogConsole>();
        // Cuts the console off from `EngineLog` only; lines handed to it directly must still
        // arrive.
        console.CaptureEngineLog = false;
        var worker = new Thread(() => console.ReceiveLogThreaded("handed from a worker", "trace", LogType.Warning));
        worker.Start();
        Assert.True(worker.Join(TimeSpan.FromSeconds(20)));
        EngineLog.Log("not heard");

        Assert.Equal([("handed from a worker", LogType.Warning)], console.Entries.Select(e => (e.Message, e.Type)));

        console.CaptureEngineLog = true;
        EngineLog.Log("heard again");
        Assert.Equal("heard again", console.Entries[^1].Message);
    }

    [Fact]
    public void Capacity_drops_the_oldest_entries_and_their_counts()
    {
        using var engine = new HeadlessEngine(quiet: true);
        var console = new SceneObject("Console").AddComponent<LogConsole>();
        console.Capacity = 3;
        console.ReceiveLog("e", "", LogType.Exception);
        console.ReceiveLog("a", "", LogType.Assert);
        console.ReceiveLog("w", "", LogType.Warning);
        console.ReceiveLog("i", "", LogType.Log);

        // The fourth entry exceeds the capacity of 3, so the exception "e", the oldest, goes.
        Assert.Equal(["a", "w", "i"], console.Entries.Select(e => e.Message));
        // Counts are log, warning, error. An assert counts as an error, and so would the dropped
        // exception: had its count stayed, the last number would be 2.
        Assert.Equal((1, 1, 1), console.Counts);
        // Lowering the capacity trims at once, without waiting for another entry; only "i" is
        // left.
        console.Capacity = 1;
        Assert.Equal((1, 0, 0), console.Counts);
    }

    [Fact]
    public void Scrolling_back_keeps_the_view_on_the_same_lines_as_entries_arrive()
    {
        var renderer = new FakeRenderer { Height = 300 };
        using var engine = new HeadlessEngine(renderer: renderer, quiet: true);
        var console = new SceneObject("Console").AddComponent<LogConsole>();
        for (var i = 0; i < 10; i++)
            console.ReceiveLog($"line {i}", "", LogType.Log);
        console.Show();
        console.Scroll(3);
        console.ReceiveLog("line 10", "", LogType.Log);
        engine.Step();

        // The new entry raises the offset from 3 to 4, so the bottom line stays 10 - 4 = 6.
        Assert.Equal(4, console.ScrollOffset);
        // Index 0 holds the counts, index 1 the bottom entry.
        Assert.Equal("text line 6", Texts(renderer)[1]);

        console.Scroll(-100);
        Assert.Equal(0, console.ScrollOffset);
        // The offset is kept between 0 and one less than the entry count: with 11 entries it stops
        // at 10, where the oldest line is at the bottom.
        console.Scroll(100);
        Assert.Equal(10, console.ScrollOffset);
    }

    private static List<string> Texts(FakeRenderer renderer) =>
        renderer.Calls.Where(call => call.StartsWith("text", StringComparison.Ordinal)).ToList();
}
