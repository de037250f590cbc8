namespace QConfig;

/// <summary>A request whose result and Finished callbacks are typed.</summary>
public sealed class ConfigRequest<T> : ConfigRequestBase
{
    private Action<T>? finished;

    /// <summary>The stored result as T; a result of another type is an invalid cast.</summary>
    public new T Result => As(base.Result);

    public event Action<T> Finished
    {
        add => AtomicDelegate.Add(ref finished, value);
        remove => AtomicDelegate.Remove(ref finished, value);
    }

    protected override void OnFinish() => RaiseFinished(Volatile.Read(ref finished), As);

    // A request that failed before its parse ended holds none: a value type then gets its default.
    private static T As(object? result) => result is null ? default! : (T)result;
}
