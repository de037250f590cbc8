namespace QConfig;

/// <summary>A request whose Finished callbacks take the result as an untyped object.</summary>
public sealed class ConfigRequest : ConfigRequestBase
{
    private Action<object?>? finished;

    public event Action<object?> Finished
    {
        add => AtomicDelegate.Add(ref finished, value);
        remove => AtomicDelegate.Remove(ref finished, value);
    }

    protected override void OnFinish() => RaiseFinished(Volatile.Read(ref finished), static result => result);
}
