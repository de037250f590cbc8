namespace QConfig;

/// <summary>One binding of a <see cref="TypeBinder"/>: a value, or a lazily made single instance.</summary>
public sealed class TypeBinding
{
    private readonly Lock sync = new();
    private readonly Func<object>? factory;
    private object? instance;

    internal TypeBinding(Type type, object value)
    {
        Type = type;
        instance = value;
    }

    internal TypeBinding(Type type, Func<object> factory)
    {
        Type = type;
        this.factory = factory;
    }

    /// <summary>The type this binding serves.</summary>
    public Type Type { get; }

    /// <summary>The bound value, or the single instance, made at the first call.</summary>
    public object GetInstance()
    {
        lock (sync)
            return instance ??= factory!();
    }
}
