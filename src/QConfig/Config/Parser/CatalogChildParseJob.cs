using System.Collections;

namespace QConfig.Parser;

/// <summary>
/// Drives one catalog child's routine: the routine queues single-file requests to other parsers,
/// yields <see cref="Parse"/> or <see cref="Load"/>, and is resumed by the last answer of that batch.
/// The child ends exactly once; answers that come after its end are kept but resume nothing.
/// </summary>
public class CatalogChildParseJob<T>
{
    private static readonly IParseJob parseMarker = new ParseJob();
    private static readonly ILoadJob loadMarker = new LoadJob();

    private readonly Action<T> finishCallback;
    private readonly bool loadAsync;
    private readonly List<ISupportParseSingle> parseParsers = new();
    private readonly List<ILoadSingle> loadParsers = new();
    private readonly List<string> files = new();
    private readonly List<object?> intermediateResults = new();
    private IEnumerator ie = null!;
    private int waitingCount;
    private T result = default!;

    // Set once by whichever end comes first: the routine's end, a failed dispatch, a failed step.
    private int ended;
    private string currentFile = "";
    private bool lastBatchLoads;

    internal CatalogChildParseJob(Action<T> finishCallback, bool loadAsync)
    {
        this.finishCallback = finishCallback;
        this.loadAsync = loadAsync;
    }

    public interface IParseJob
    {
    }

    public interface ILoadJob
    {
    }

    /// <summary>The answers of the last dispatched batch, at their queue positions; null where a request failed.</summary>
    public List<object?> IntermediateResults => intermediateResults;

    public T Result => result;

    public void AddToParse(ISupportParseSingle parser, string file)
    {
        ArgumentNullException.ThrowIfNull(parser);
        RequireFile(file);
        parseParsers.Add(parser);
        files.Add(file);
    }

    public void AddToLoad(ILoadSingle parser, string file)
    {
        ArgumentNullException.ThrowIfNull(parser);
        RequireFile(file);
        loadParsers.Add(parser);
        files.Add(file);
    }

    /// <summary>To be yielded after queueing parses.</summary>
    public IParseJob Parse() => parseMarker;

    /// <summary>To be yielded after queueing loads.</summary>
    public ILoadJob Load() => loadMarker;

    public void ClearIntermediateResults() => intermediateResults.Clear();

    public void SetResult(T config) => result = config;

    /// <summary>Keeps the routine and takes its first step on the calling thread; what that step throws leaves here.</summary>
    internal void Start(IEnumerator routine)
    {
        ie = routine;
        Step();
    }

    private static void RequireFile(string file)
    {
        if (string.IsNullOrEmpty(file))
            throw new ArgumentNullException(nameof(file));
    }

    private void Step()
    {
        parseParsers.Clear();
        loadParsers.Clear();
        files.Clear();
        while (true)
        {
            if (!ie.MoveNext())
            {
                End(result);
                return;
            }

            var yielded = ie.Current;
            if (ReferenceEquals(yielded, parseMarker) || ReferenceEquals(yielded, loadMarker))
            {
                bool loads = ReferenceEquals(yielded, loadMarker);
                if ((loads ? loadParsers.Count : parseParsers.Count) > 0)
                {
                    Dispatch(loads);
                    return;
                }

                intermediateResults.Clear();
            }
        }
    }

    private void Dispatch(bool loads)
    {
        lastBatchLoads = loads;
        currentFile = "";
        try
        {
            int count = loads ? loadParsers.Count : parseParsers.Count;
            Volatile.Write(ref waitingCount, count);
            intermediateResults.Clear();
            for (int i = 0; i < count; i++)
                intermediateResults.Add(null);
            for (int i = 0; i < count; i++)
            {
                currentFile = files[i];
                var answer = AnswerCallback(i);
                if (loads)
                    loadParsers[i].LoadSingle(currentFile, answer, loadAsync);
                else
                    parseParsers[i].ParseSingle(currentFile, answer, loadAsync);
            }
        }
        catch (Exception ex)
        {
            Fail(ex);
        }
    }

    private Action<object?> AnswerCallback(int slot) => answer => OnAnswer(slot, answer);

    private void OnAnswer(int slot, object? answer)
    {
        intermediateResults[slot] = answer;
        if (Interlocked.Decrement(ref waitingCount) != 0 || Volatile.Read(ref ended) != 0)
            return;
        try
        {
            Step();
        }
        catch (Exception ex)
        {
            Fail(ex);
        }
    }

    private void Fail(Exception ex)
    {
        Log.Error(ex, lastBatchLoads ? "加载文件失败：{0}" : "解析文件失败：{0}", currentFile);
        End(default!);
    }

    private void End(T config)
    {
        if (Interlocked.Exchange(ref ended, 1) == 0)
            finishCallback(config);
    }

    private sealed class ParseJob : IParseJob
    {
    }

    private sealed class LoadJob : ILoadJob
    {
    }
}
