/*
 * Tests the background tool manager and its log console through ToolScope, which supplies a
 * headless engine, a scripted keyboard and the file log service. StartTools adds the tools, and
 * PressBackQuote queues the key and steps one frame. The first press loads the console and replays
 * the lines that FileLogServices has cached; later presses toggle it. The tests follow that
 * hand-over from cache to console, including when lines overflow, arrive from another thread, or
 * have no console to go to.
 */
using System.Reflection;
using AssetPackages;
using Boot.Tests.Splash;
using Engine;

namespace Boot.Tests.BackgroundTool;

[Collection(StaticsCollection.Name)]
public sealed class BackgroundToolTests
{
    /// <summary>
    /// Must match the tool's log text character for character, since the tests compare whole lines.
    /// </summary>
    private const string ReadyLine = "[BackgroundTool] [DebugLogConsole]就绪";
    private const string NotSupportedLine = "[BackgroundTool] 当前场景不支持[DebugLogConsole]工具";

    [Fact]
    public void The_first_back_quote_loads_the_console_with_the_cached_lines_and_later_presses_hide_and_show_it()
    {
        using var scope = new ToolScope();
        var manager = scope.StartTools();
        var tool = Assert.IsType<DebugLogConsoleToolWrap>(Assert.Single(manager.ToolWraps));
        EngineLog.Log("early info");
        EngineLog.Warning("early warning");
        EngineLog.Error("early error");
        EngineLog.Assert(false, "early assert");
        EngineLog.Exception(new InvalidOperationException("early exception"));
        // A frame without the key shows that the console is loaded on demand, not when the tools
        // are added.
        scope.Engine.Step();
        Assert.False(tool.IsLoadTool);

        scope.PressBackQuote();

        var console = manager.ToolAttachTran.Children.Single().GetComponent<LogConsole>()!;
        Assert.True(tool.IsLoadTool);
        Assert.True(tool.IsActive);
        Assert.True(console.IsVisible);
        // The replay has to keep order and level. The exception comes back as LogType.Error, with
        // its type name in front of the message.
        Assert.Equal(
            [
                ("early info", LogType.Log), ("early warning", LogType.Warning), ("early error", LogType.Error),
                ("early assert", LogType.Assert), ("System.InvalidOperationException: early exception", LogType.Error),
            ],
            console.Entries.Where(e => e.Message.Contains("early", StringComparison.Ordinal)).Select(e => (e.Message, e.Type)));
        Assert.NotEmpty(console.Entries.Single(e => e.Message == "early error").StackTrace);
        // The cache is dropped once the console has taken its lines over, so a later show has
        // nothing to replay.
        Assert.Null(scope.FileLog!.TemporyLogInfo);
        Assert.Contains((ReadyLine, LogType.Log), scope.EngineLines);
        var entriesAfterLoad = console.Entries.Count(e => e.Message.Contains("early", StringComparison.Ordinal));

        scope.PressBackQuote();
        Assert.False(console.IsVisible);
        Assert.False(tool.IsActive);
        scope.PressBackQuote();
        Assert.True(console.IsVisible);

        // Hiding and showing must neither replay the early lines again nor load a second console.
        Assert.Equal(entriesAfterLoad, console.Entries.Count(e => e.Message.Contains("early", StringComparison.Ordinal)));
        Assert.Single(scope.EngineLines, line => line.Text == ReadyLine);
        Assert.Single(manager.ToolAttachTran.Children);
    }

    [Fact]
    public void With_more_lines_than_the_cache_holds_the_console_receives_the_newest_256()
    {
        using var scope = new ToolScope();
        var manager = scope.StartTools();
        for (var i = 1; i <= 300; i++)
            EngineLog.Log($"cached {i}");

        scope.PressBackQuote();

        var console = manager.ToolAttachTran.Children.Single().GetComponent<LogConsole>()!;
        var replayed = console.Entries.Where(e => e.Message.StartsWith("cached", StringComparison.Ordinal)).Select(e => e.Message).ToList();
        // Of 300 lines the cache keeps the last 256, so 44 are dropped and the replay runs from
        // "cached 45" to "cached 300".
        Assert.Equal(Enumerable.Range(45, 256).Select(i => $"cached {i}"), replayed);
    }

    [Fact]
    public void Lines_another_thread_logs_across_the_hand_over_show_once_each_in_the_order_logged()
    {
        // Repeated three times because the thread meets the hand-over at a different point in each
        // run.
        for (var round = 0; round < 3; round++)
        {
            using var scope = new ToolScope();
            var manager = scope.StartTools();
            var stop = false;
            var logged = 0;
            var logging = new Thread(() =>
            {
                for (var i = 0; !Volatile.Read(ref stop); i++)
                {
                    EngineLog.Log($"live {i}");
                    Volatile.Write(ref logged, i + 1);
                }
            });
            logging.Start();
            try
            {
                // More than 300 lines ensures that the cache of 256 has already overflowed before
                // the console is loaded.
                Assert.True(SpinWait.SpinUntil(() => Volatile.Read(ref logged) > 300, TimeSpan.FromSeconds(20)));
                scope.PressBackQuote();
                var atHandOver = Volatile.Read(ref logged);
                // Waits for at least 50 more lines, so that the check covers lines logged after
                // the hand-over as well as cached ones.
                Assert.True(SpinWait.SpinUntil(() => Volatile.Read(ref logged) > atHandOver + 50, TimeSpan.FromSeconds(20)));
            }
            finally
            {
                // Stops the thread even when an assertion above failed; otherwise it would go on
                // logging into later tests. After the join, logged is final.
                Volatile.Write(ref stop, true);
                Assert.True(logging.Join(TimeSpan.FromSeconds(20)));
            }

            var console = manager.ToolAttachTran.Children.Single().GetComponent<LogConsole>()!;
            // Skips the five characters of "live " to get the number. If the oldest is 100 and
            // logged is 400, the expected run is the 300 numbers from 100 to 399.
            var shown = console.Entries.Where(e => e.Message.StartsWith("live ", StringComparison.Ordinal)).Select(e => int.Parse(e.Message[5..])).ToList();
            // From the oldest line the cache kept to the last one logged: each once, in order.
            Assert.Equal(Enumerable.Range(shown[0], logged - shown[0]), shown);
        }
    }

    [Fact]
    public void A_missing_console_asset_logs_its_line_and_every_later_press_tries_again()
    {
        // Declared before the scope, so it is disposed after it: the engine is shut down before
        // its content folder is deleted.
        using var content = new TempFolder();
        using var scope = new ToolScope(withSampleContent: false,
            overrideRoots: BootPackageEngine.ContentWith(content, "Assets/Boot/readme.txt", "no console here"));
        var manager = scope.StartTools();
        var tool = manager.ToolWraps.Single();

        scope.PressBackQuote();
        scope.PressBackQuote();

        // Two presses give two lines, so a failed load is not remembered and each press makes a
        // new attempt.
        Assert.Equal(2, scope.EngineLines.Count(line => line == (NotSupportedLine, LogType.Log)));
        Assert.False(tool.IsLoadTool);
        Assert.False(tool.IsActive);
        Assert.Empty(manager.ToolAttachTran.Children);
        // The cache is kept for a console that may still come.
        Assert.NotNull(scope.FileLog!.TemporyLogInfo);
    }

    [Fact]
    public void Without_a_file_log_service_the_console_loads_without_a_replay()
    {
        using var scope = new ToolScope(withFileLog: false);
        var manager = scope.StartTools();

        scope.PressBackQuote();

        Assert.True(manager.ToolWraps.Single().IsActive);
        Assert.Contains((ReadyLine, LogType.Log), scope.EngineLines);
    }

    [Fact]
    public void Toggle_by_type_matches_the_exact_tool_type_only_and_other_keys_do_nothing()
    {
        using var scope = new ToolScope();
        var manager = scope.StartTools();
        var tool = manager.ToolWraps.Single();
        // 96 is the character code of the back quote.
        Assert.Equal(96, (int)tool.FocusKey);

        // Neither a base class of the tool nor an unrelated type may match, and both calls must
        // pass without an error.
        manager.ToggleTool(typeof(BackgroundToolWrapBase));
        manager.ToggleTool(typeof(ToolScope));
        scope.Keyboard.PressNextFrame(KeyCode.Escape);
        scope.Engine.Step();
        Assert.False(tool.IsLoadTool);

        manager.ToggleTool(typeof(DebugLogConsoleToolWrap));
        Assert.True(tool.IsActive);
    }

    [Fact]
    public void Destroying_the_manager_clears_its_tools_and_releases_the_console_asset()
    {
        using var scope = new ToolScope();
        var manager = scope.StartTools();
        var tool = (DebugLogConsoleToolWrap)manager.ToolWraps.Single();
        scope.PressBackQuote();
        // The handle is fetched by reflection while the console is loaded, so that its release can
        // be observed after the manager is destroyed.
        var handle = (AssetHandle)typeof(DebugLogConsoleToolWrap).GetField("mAssetHandle", BindingFlags.NonPublic | BindingFlags.Instance)!.GetValue(tool)!;
        Assert.True(handle.IsValid);

        SceneObject.Destroy(manager.SceneObject);
        scope.Engine.Step();

        Assert.False(handle.IsValid);
        Assert.Empty(manager.ToolWraps);
        Assert.Null(manager.BootPackage);
        // A state change after the console is gone does nothing.
        tool.SetState(true);
    }

    [Theory]
    [InlineData("A", LogType.Assert)]
    [InlineData("I", LogType.Log)]
    [InlineData("W", LogType.Warning)]
    [InlineData("E", LogType.Error)]
    [InlineData("", LogType.Error)]
    [InlineData("w", LogType.Error)]
    public void Level_letters_map_back_to_engine_log_types(string letter, LogType expected) =>
        Assert.Equal(expected, DebugLogConsoleToolWrap.GetLogType(letter));
}
