/*
 * Checks the QLog extension methods: which of them attach a "stack-trace" scope, what an entry
 * carries, and that disabled levels cost no formatting. The logger writes into a
 * RecordingProcessor, whose entries the tests inspect. Setup() followed by Finish() changes a
 * static setting, so a test must finish its setup before it logs, and Dispose restores the
 * default. Call maps a name from EntryPoints to the matching overload, which lets one theory cover
 * them all.
 */
using Microsoft.Extensions.Logging;

namespace QFrameCore.Extensions.Logging.Tests;

[Collection(StaticsCollection.Name)]
public sealed class QLogExtensionsTests : IDisposable
{
    private readonly LogRecorder mRecorder = new();
    private readonly ILoggerFactory mFactory;
    private readonly ILogger mLogger;

    public QLogExtensionsTests()
    {
        mFactory = mRecorder.CreateFactory();
        mLogger = mFactory.CreateLogger("Tests");
    }

    /// <summary>
    /// The stack-trace level is static, so a test that sets it would otherwise change the outcome
    /// of Without_any_setup_no_entry_point_adds_a_scope.
    /// </summary>
    public void Dispose()
    {
        mFactory.Dispose();
        // Back to the defaults: no stack-trace scope.
        QLogExtensions.Setup().Finish();
    }

    private static readonly Exception sFailure = new InvalidOperationException("failed");

    /// <summary>Every entry point and form, with whether it may carry the scope once errors ask for it.</summary>
    public static TheoryData<string, bool> EntryPoints() => new()
    {
        { "QLog(Error)", false },
        { "QLog(Error, eventId)", false },
        { "QLog(Error, exception)", false },
        { "Trace", false },
        { "Debug", false },
        { "Information", false },
        { "Information(eventId)", false },
        { "Warning", false },
        { "Warning(eventId)", false },
        { "Error", true },
        { "Error(eventId)", true },
        { "Error(exception)", false },
        { "Error(eventId, exception)", false },
        { "Critical", true },
        { "Critical(eventId)", true },
        { "Critical(exception)", false },
    };

    /// <summary>
    /// Must stay the direct caller of the QLog methods:
    /// The_scope_holds_the_callers_stack_starting_at_the_caller expects this method, with these
    /// parameter names, as the top frame. A name added to EntryPoints needs a case here, or the
    /// default branch throws.
    /// </summary>
    private static void Call(ILogger logger, string entryPoint)
    {
        var eventId = new EventId(7, "seven");
        switch (entryPoint)
        {
            case "QLog(Error)": logger.QLog(LogLevel.Error, $"m"); break;
            case "QLog(Error, eventId)": logger.QLog(LogLevel.Error, eventId, $"m"); break;
            case "QLog(Error, exception)": logger.QLog(LogLevel.Error, sFailure, $"m"); break;
            case "Trace": logger.QLogTrace($"m"); break;
            case "Debug": logger.QLogDebug($"m"); break;
            case "Information": logger.QLogInformation($"m"); break;
            case "Information(eventId)": logger.QLogInformation(eventId, $"m"); break;
            case "Warning": logger.QLogWarning($"m"); break;
            case "Warning(eventId)": logger.QLogWarning(eventId, $"m"); break;
            case "Error": logger.QLogError($"m"); break;
            case "Error(eventId)": logger.QLogError(eventId, $"m"); break;
            case "Error(exception)": logger.QLogError(sFailure, $"m"); break;
            case "Error(eventId, exception)": logger.QLogError(eventId, sFailure, $"m"); break;
            case "Critical": logger.QLogCritical($"m"); break;
            case "Critical(eventId)": logger.QLogCritical(eventId, $"m"); break;
            case "Critical(exception)": logger.QLogCritical(sFailure, $"m"); break;
            default: throw new ArgumentOutOfRangeException(nameof(entryPoint));
        }
    }

    /// <summary>
    /// Single makes this throw unless exactly one entry was recorded, so a call that logged nothing
    /// cannot pass as "no scope".
    /// </summary>
    private bool HasStackTraceScope => mRecorder.Entries.Single().Scopes.Any(s => s.Key == "stack-trace");

    [Theory]
    [MemberData(nameof(EntryPoints))]
    public void Without_any_setup_no_entry_point_adds_a_scope(string entryPoint, bool _)
    {
        Call(mLogger, entryPoint);

        Assert.False(HasStackTraceScope);
    }

    [Theory]
    [MemberData(nameof(EntryPoints))]
    public void With_errors_asking_for_it_only_errors_and_criticals_without_exception_are_scoped(string entryPoint, bool scoped)
    {
        // QLog(LogLevel.Error, ...) stays unscoped at this same setting: the scope comes from the
        // named error and critical methods, not from the entry's level alone. An exception also
        // rules the scope out.
        QLogExtensions.Setup().SetMinimumLevelWithStackTrace(LogLevel.Error).Finish();

        Call(mLogger, entryPoint);

        Assert.Equal(scoped, HasStackTraceScope);
    }

    [Theory]
    [InlineData(LogLevel.Trace)]
    [InlineData(LogLevel.Debug)]
    [InlineData(LogLevel.Warning)]
    public void The_scope_level_is_never_below_warning(LogLevel asked)
    {
        QLogExtensions.Setup().SetMinimumLevelWithStackTrace(asked).Finish();

        mLogger.QLogWarning($"w");
        mLogger.QLogInformation($"i");

        // The warning is scoped and the information is not, even when Trace was asked for: a lower
        // request is raised to Warning.
        Assert.Equal([true, false], mRecorder.Entries.Select(e => e.Scopes.Any(s => s.Key == "stack-trace")));
    }

    [Theory]
    [InlineData("Warning")]
    [InlineData("Warning(eventId)")]
    [InlineData("Error")]
    [InlineData("Error(eventId)")]
    [InlineData("Critical")]
    [InlineData("Critical(eventId)")]
    public void The_scope_holds_the_callers_stack_starting_at_the_caller(string entryPoint)
    {
        QLogExtensions.Setup().SetMinimumLevelWithStackTrace(LogLevel.Warning).Finish();

        Call(mLogger, entryPoint);

        var trace = (string)mRecorder.Entries.Single().Scopes.Single(s => s.Key == "stack-trace").Value!;
        Assert.StartsWith($"{typeof(QLogExtensionsTests).FullName}.{nameof(Call)}(ILogger logger, String entryPoint)", trace);
        // The arrow shows that the trace goes on past Call to the test method, so the whole chain
        // of callers is kept and not just the nearest one.
        Assert.Contains($" => {typeof(QLogExtensionsTests).FullName}.{nameof(The_scope_holds_the_callers_stack_starting_at_the_caller)}(String entryPoint)", trace);
    }

    [Fact]
    public void The_entry_carries_level_event_exception_context_caller_and_call_site_parameter_names()
    {
        var context = new object();
        var elapsed = 42L;

        mLogger.QLogWarning(new EventId(3, "three"), sFailure, $"took {elapsed} ms", context);

        var entry = mRecorder.Entries.Single();
        Assert.Equal(LogLevel.Warning, entry.Level);
        Assert.Equal(new EventId(3, "three"), entry.EventId);
        Assert.Same(sFailure, entry.Exception);
        Assert.Same(context, entry.Context);
        Assert.Equal(nameof(The_entry_carries_level_event_exception_context_caller_and_call_site_parameter_names), entry.MemberName);
        Assert.True(entry.LineNumber > 0);
        // The parameter name is the expression text at the call site, here the local variable's
        // name, while the text holds its value, 42.
        Assert.Equal(["elapsed"], entry.ParameterNames);
        Assert.Equal("took 42 ms", entry.Text);
    }

    [Fact]
    public void A_disabled_level_formats_nothing()
    {
        // A second factory over the same recorder, so its entries land in the same list but Trace
        // and Debug are filtered out.
        using var factory = mRecorder.CreateFactory(LogLevel.Information);
        var logger = factory.CreateLogger("Tests");
        var evaluated = 0;
        // A side effect inside the interpolation hole shows whether the hole was evaluated.
        int Count() => ++evaluated;

        logger.QLogDebug($"{Count()}");
        logger.QLog(LogLevel.Trace, $"{Count()}");
        logger.QLogInformation($"{Count()}");

        // Only the Information call ran Count; the Debug and Trace calls skipped their holes, so
        // the arguments of a disabled call must not be relied on for side effects.
        Assert.Equal(1, evaluated);
        Assert.Single(mRecorder.Entries);
    }

    [Fact]
    public void The_scope_is_closed_when_the_logging_call_throws()
    {
        QLogExtensions.Setup().SetMinimumLevelWithStackTrace(LogLevel.Error).Finish();
        // The recorder stores the entry before it throws, so the failed error is in Entries as
        // well, and the later one is found with [^1].
        mRecorder.ThrowOnPost = true;

        Assert.ThrowsAny<Exception>(() => mLogger.QLogError($"fails"));
        mRecorder.ThrowOnPost = false;
        mLogger.QLogInformation($"after");

        // A scope left open by the failed call would still surround this entry on the same logger.
        Assert.Empty(mRecorder.Entries[^1].Scopes);
    }
}
