/*
 * Checks where NetCore's log calls end up: in the installed hooks, or in the engine log for each
 * hook that is missing. The hooks are static, so each test starts and ends without them and the
 * class runs in the statics collection.
 */
using Engine;

namespace QorNetClient.Tests.Core;

[Collection(StaticsCollection.Name)]
public sealed class NetCoreLogTests : IDisposable
{
    private readonly EngineLogCapture mEngineLog = new(quiet: true);

    /// <summary>
    /// Passing null for all three hooks brings back the fallback to the engine log for whichever
    /// test runs next.
    /// </summary>
    public void Dispose()
    {
        mEngineLog.Dispose();
        NetCore.SetupLogHooks(null, null, null);
    }

    /// <summary>
    /// The exception hook gets the raw message and the same argument array, so formatting is left
    /// to the hook. The empty engine log shows that a hook replaces the fallback and does not add
    /// to it.
    /// </summary>
    [Fact]
    public void Installed_hooks_receive_the_calls_unchanged()
    {
        using var log = new LogCapture();
        var cause = new InvalidOperationException("cause");
        var args = new object?[] { 7, "x" };

        NetCore.Log("info line");
        NetCore.LogError("error line");
        NetCore.LogError(cause, "failed {0} {1}", args);

        Assert.Equal(("info line", 0), (log.Info.Single().Message, log.Info.Single().Args.Length));
        Assert.Equal(("error line", 0), (log.Errors.Single().Message, log.Errors.Single().Args.Length));
        var (exception, message, passed) = log.Exceptions.Single();
        Assert.Same(cause, exception);
        Assert.Equal("failed {0} {1}", message);
        Assert.Same(args, passed);
        Assert.Empty(mEngineLog.Lines);
    }

    [Fact]
    public void Without_hooks_lines_go_to_the_EngineLog()
    {
        NetCore.Log("info line");
        NetCore.LogError("error line");

        Assert.Contains(("info line", LogType.Log), mEngineLog.Lines.Select(l => (l.Condition, l.Type)));
        Assert.Contains(("error line", LogType.Error), mEngineLog.Lines.Select(l => (l.Condition, l.Type)));
    }

    /// <summary>
    /// The fallback formats the text into a new System.Exception around the cause. The condition
    /// therefore names the wrapper, and the cause is found in the stack trace text.
    /// </summary>
    [Fact]
    public void Without_exception_hook_the_formatted_text_wraps_the_cause()
    {
        NetCore.LogError(new InvalidDataException("inner cause"), "deserialize error, msgtype: {0}", 7);

        var line = Assert.Single(mEngineLog.Lines, l => l.Type == LogType.Exception);
        Assert.Equal("System.Exception: deserialize error, msgtype: 7", line.Condition);
        Assert.Contains("System.IO.InvalidDataException: inner cause", line.StackTrace);
    }

    /// <summary>
    /// Formatting "{0}" with no arguments would throw a FormatException, so the text must pass
    /// through as it is.
    /// </summary>
    [Fact]
    public void Without_arguments_the_message_is_not_formatted()
    {
        NetCore.LogError(new InvalidDataException("inner"), "braces {0} stay");

        Assert.Equal("System.Exception: braces {0} stay", Assert.Single(mEngineLog.Lines, l => l.Type == LogType.Exception).Condition);
    }

    [Fact]
    public void Only_the_missing_hook_falls_back()
    {
        var infos = new List<string>();
        NetCore.SetupLogHooks((m, _) => infos.Add(m), null, null);

        NetCore.Log("to hook");
        NetCore.LogError("to engine");

        Assert.Equal(new[] { "to hook" }, infos);
        // Exactly one engine line: the info line went to its hook only.
        Assert.Equal(new[] { "to engine" }, mEngineLog.Lines.Select(l => l.Condition));
    }
}
