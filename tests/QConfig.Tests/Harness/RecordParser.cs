/*
 * Queues one job for a matching phase: the job loads the table as text, ends the parsing with that
 * text unchanged, and stores it in Text in its last step.
 */
namespace QConfig.Tests.Harness;

/// <summary>The canonical parse of one table, as the framework's table parsers do it, keeping the text.</summary>
public sealed class RecordParser : ParserBase<RecordParser.Record>
{
    public string? Text { get; private set; }

    protected override ConfigRequest? ParseInternal(ParsePhase phase, Action<object?>? callback, bool loadAsync)
    {
        // Phases are bit flags; with no shared bit nothing is queued and the caller gets null.
        if ((phase & configAttr.LoadPhases) == 0)
            return null;
        var request = new ConfigRequest();
        // Attached before AddJob, so the request cannot finish before the callback is in place.
        if (callback != null)
            request.Finished += callback;
        var job = ConfigParseJobFactory.Create(request, configManager.RootDir + configAttr.Path, loadAsync,
            (r, path, async) => configManager.FileLoader.LoadFile(path, false, async, r),
            (r, data) => r.EndParsing(data),
            result => Text = (string?)result);
        configManager.AddJob(job);
        return request;
    }

    [Config("Record.csv", typeof(RecordParser), ParsePhase.Launch)]
    public sealed class Record : IConfig;
}
