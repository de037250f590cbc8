/*
 * Runs log calls through an app container that has two sinks: the engine log, captured as text
 * lines, and a list that keeps the structured entries. Tests log through loggers resolved from the
 * container, then compare text and level in the first with parameter names and scopes in the
 * second. The constructor wires both sinks, and Dispose ends the container before the capture and
 * the global log setup.
 */
using System.Diagnostics;
using Engine;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Logging;
using QFrameCore.Extensions.Logging;
using ZLogger;

namespace Boot.Tests.App;

[Collection(StaticsCollection.Name)]
public sealed class QLoggerRegistrationTests : IDisposable
{
    private readonly EngineLogCapture mLog = new(quiet: true);
    private readonly List<IZLoggerEntry> mEntries = [];
    private readonly AppBuilder mBuilder = new();

    public QLoggerRegistrationTests()
    {
        mBuilder.PopulateInstaller(installer =>
        {
            installer.Services.AddQLogger();
            // A second sink that keeps the structured entries, scopes included.
            installer.Services.AddLogging(logging => logging.AddZLoggerLogProcessor(options =>
            {
                options.IncludeScopes = true;
                return new KeepingProcessor(mEntries);
            }));
        });
    }

    private IServiceProvider Provider => mBuilder.App.Provider;

    public void Dispose()
    {
        // The logging services end with the container.
        ((Boot.App)mBuilder.App).Dispose();
        mLog.Dispose();
        QLogExtensions.Setup().Finish();
    }

    /// <summary>
    /// Each read takes a fresh copy, so lines logged later do not show in an earlier result.
    /// </summary>
    private IReadOnlyList<(string Condition, LogType Type)> Lines => [.. mLog.Lines.Select(l => (l.Condition, l.Type))];

    private ILogger BootLogger => Provider.GetRequiredService<ILoggerFactory>().CreateLogger("Boot.BootMain");

    /// <summary>
    /// The index counts entries in the order they were logged; an entry without scope state counts
    /// as having no scopes.
    /// </summary>
    private bool ScopedWithStackTrace(int entry)
    {
        var scopes = mEntries[entry].LogInfo.ScopeState?.Properties.ToArray() ?? [];
        return scopes.Any(s => s.Key == "stack-trace");
    }

    [Fact]
    public void A_step_line_reaches_the_engine_log_with_the_boot_prefix_and_keeps_its_parameter_name()
    {
        var sw = Stopwatch.StartNew();

        BootLogger.QLogInformation($"Init, LogManager init finish, using:{sw.ElapsedMilliseconds} ms");

        var (condition, type) = Assert.Single(Lines);
        Assert.Equal(LogType.Log, type);
        Assert.Matches(@"^\[Boot\.BootMain\] Init, LogManager init finish, using:\d+ ms$", condition);
        // The parameter is named after the expression inside the interpolation, so changing the
        // expression changes the key.
        Assert.Equal("sw.ElapsedMilliseconds", mEntries.Single().GetParameterKeyAsString(0));
    }

    [Fact]
    public void A_typed_logger_is_named_after_the_full_type_name()
    {
        Provider.GetRequiredService<ILogger<QLoggerRegistrationTests>>().QLogDebug($"typed");

        Assert.Equal($"[{typeof(QLoggerRegistrationTests).FullName}] typed", Assert.Single(Lines).Condition);
    }

    [Fact]
    public void Trace_entries_are_dropped()
    {
        BootLogger.QLogTrace($"silent");

        Assert.Empty(Lines);
        Assert.Empty(mEntries);
    }

    [Fact]
    public void Errors_without_an_exception_are_scoped_warnings_and_errors_with_one_are_not()
    {
        var logger = BootLogger;

        logger.QLogError($"error");
        logger.QLogWarning($"warning");
        logger.QLogError(new InvalidOperationException("failed"), $"error with exception");

        // Only the plain error carries the stack-trace scope; the warning and the error with an
        // exception do not.
        Assert.Equal([true, false, false], Enumerable.Range(0, 3).Select(ScopedWithStackTrace));
        Assert.Equal([LogType.Error, LogType.Warning, LogType.Error], Lines.Select(l => l.Type));
        Assert.All(Lines, line => Assert.DoesNotContain("stack-trace", line.Condition));
        // The line after the warning's message starts with this class's name, since it is a stack
        // frame of the caller.
        Assert.StartsWith($"{typeof(QLoggerRegistrationTests).FullName}.", Lines[1].Condition.Split('\n')[1]);
    }

    private sealed class KeepingProcessor(List<IZLoggerEntry> entries) : IAsyncLogProcessor
    {
        /// <summary>
        /// Entries are stored without being returned for reuse, so tests can still read them later.
        /// </summary>
        public void Post(IZLoggerEntry log) => entries.Add(log);

        public ValueTask DisposeAsync() => ValueTask.CompletedTask;
    }
}
