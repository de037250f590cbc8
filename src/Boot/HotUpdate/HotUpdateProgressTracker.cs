using Injection.Messaging;

namespace Boot;

/// <summary>Progress of each image of the current load; publishes their mean on every change.</summary>
public sealed class HotUpdateProgressTracker
{
    private readonly Dictionary<string, float> mDllProgressDict = new(StringComparer.Ordinal);
    private readonly IPublisher<HotUpdateLoadProgressEvent> mPublish;

    public HotUpdateProgressTracker(IPublisher<HotUpdateLoadProgressEvent> publish)
    {
        ArgumentNullException.ThrowIfNull(publish);
        mPublish = publish;
    }

    public void Init(IEnumerable<string> names)
    {
        mDllProgressDict.Clear();
        foreach (var name in names)
            mDllProgressDict[name] = 0f;
    }

    public IProgress<float> CreateProgress(string dllName) => new ImmediateProgress(value =>
    {
        mDllProgressDict[dllName] = value;
        Report();
    });

    public void SetCompleted(string dllName)
    {
        mDllProgressDict[dllName] = 1f;
        Report();
    }

    public void Report()
    {
        var sum = 0f;
        foreach (var value in mDllProgressDict.Values)
            sum += value;
        mPublish.Publish(new HotUpdateLoadProgressEvent(sum / mDllProgressDict.Count));
    }

    // Calls the handler on the reporting thread at once; Progress<T> would post it to a later frame.
    private sealed class ImmediateProgress(Action<float> handler) : IProgress<float>
    {
        public void Report(float value) => handler(value);
    }
}
