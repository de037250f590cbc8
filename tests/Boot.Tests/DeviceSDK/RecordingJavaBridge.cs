namespace Boot.Tests.DeviceSDK;

/// <summary>
/// A Java bridge that records every static call and answers from a table. The package manager asks
/// its built-in query from worker threads, so calls may arrive on several threads at once.
/// </summary>
public sealed class RecordingJavaBridge : IJavaBridge, IJavaClass
{
    public object Activity { get; } = new();

    public List<string> FoundClasses { get; } = [];

    public List<(string Method, object?[] Args)> Calls { get; } = [];

    /// <summary>Answers by method name: a value, or a function of the call's arguments.</summary>
    public Dictionary<string, object?> Answers { get; } = [];

    public object GetCurrentActivity() => Activity;

    public IJavaClass FindClass(string className)
    {
        FoundClasses.Add(className);
        return this;
    }

    public void CallStatic(string methodName, params object?[] args) => Record(methodName, args);

    public T CallStatic<T>(string methodName, params object?[] args)
    {
        Record(methodName, args);
        var answer = Answers[methodName];
        return (T)(answer is Func<object?[], object?> compute ? compute(args) : answer)!;
    }

    private void Record(string methodName, object?[] args)
    {
        lock (Calls)
            Calls.Add((methodName, args));
    }
}
