/*
 * Turns one table into a parse job for the manager: the load step asks the bound loader for the
 * text, the parse step sums its columns, and the result lands in Sums.
 */
namespace QConfig.Benchmarks;

/// <summary>One table's parser; each generic instantiation is a parser type of its own.</summary>
public sealed class TableParser<TA, TB, TC> : ParserBase
{
    public double[]? Sums { get; private set; }

    protected override ConfigRequest? ParseInternal(ParsePhase phase, Action<object?>? callback, bool loadAsync)
    {
        // Phases without the Launch flag get null and queue nothing.
        if ((phase & ParsePhase.Launch) == 0)
            return null;
        var request = new ConfigRequest();
        // Subscribed before the job is queued, so an early finish cannot be missed.
        if (callback != null)
            request.Finished += callback;
        var job = ConfigParseJobFactory.Create(request, TableParsers.FileOf(GetType()), loadAsync,
            (r, path, async) => configManager.FileLoader.LoadFile(path, false, async, r),
            static (r, data) => r.EndParsing(Tables.Parse((string)data!)),
            result => Sums = (double[]?)result);
        configManager.AddJob(job);
        return request;
    }
}
