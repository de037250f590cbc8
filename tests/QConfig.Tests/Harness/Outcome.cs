namespace QConfig.Tests.Harness;

/// <summary>A value set by another thread, waited for with the harness's patience.</summary>
public sealed class Outcome<T>
{
    private readonly ManualResetEventSlim set = new();
    private T value = default!;

    public void Set(T result)
    {
        value = result;
        set.Set();
    }

    public T Wait()
    {
        if (!set.Wait(ConfigHarness.Patience))
            throw new TimeoutException("no outcome in time");
        return value;
    }
}
