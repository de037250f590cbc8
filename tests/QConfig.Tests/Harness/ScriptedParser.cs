/*
 * Takes its behaviour from the ParserScript stored under its own closed generic type, so tests can
 * steer parsers that the manager creates. ParseInternal queues one job whose load, parse and post
 * steps are the private methods below. Each step looks the script up again when it runs, so a
 * change made after queueing still counts.
 */
namespace QConfig.Tests.Harness;

/// <summary>A parser following the canonical one-request, one-job parse, with its behaviour scripted.</summary>
public sealed class ScriptedParser<TA, TB, TC> : ParserBase
{
    public object? Table { get; private set; }

    private ParserScript Script => ParserScripts.For(GetType());

    public override int GetProcessWeight() => Script.Weight;

    public override void PostParse()
    {
        Interlocked.Increment(ref Script.PostParseCount);
        Script.OnPostParse?.Invoke();
    }

    protected override ConfigRequest? ParseInternal(ParsePhase phase, Action<object?>? callback, bool loadAsync)
    {
        var script = Script;
        if ((phase & script.Phases) == 0)
            return null;
        if (script.ThrowsBeforeQueueing)
            throw new InvalidOperationException("scripted failure before queueing");

        var request = new ConfigRequest();
        // A test that sets TakeCallback decides itself when the callback runs; the request then
        // does not call it on finishing.
        if (callback != null && script.TakeCallback != null)
            script.TakeCallback(request, callback);
        else if (callback != null)
            request.Finished += callback;
        var job = ConfigParseJobFactory.Create(request, configManager.RootDir + script.File, loadAsync,
            Load, ParseStep, PostStep);
        // Recorded before AddJob, so a test can find the request even when the scripted throw
        // below keeps it from being returned, though its job is already queued.
        script.Requests.Enqueue(request);
        configManager.AddJob(job);
        if (script.ThrowsAfterQueueing)
            throw new InvalidOperationException("scripted failure after queueing");
        return request;
    }

    private void Load(ConfigRequestBase request, string path, bool loadAsync) =>
        configManager.FileLoader.LoadFile(path, false, loadAsync, request);

    private void ParseStep(ConfigRequest request, object? data)
    {
        Thread.Sleep(Script.ParseDelay);
        // Thrown before EndParsing, so this step leaves the request without a result.
        if (Script.ParseStepThrows)
            throw new FormatException("scripted parse failure");
        request.EndParsing(data);
    }

    private void PostStep(object? result)
    {
        if (Script.PostStepThrows)
            throw new InvalidOperationException("scripted post failure");
        Table = result;
    }
}
