/*
 * Keeps one binding per type in a dictionary guarded by a lock. The Bind methods replace an
 * existing binding, while the TryBind methods keep it and return false. GetInstance finds the
 * binding and lets it supply the object, which for a singleton is built at first use.
 */
namespace QConfig;

/// <summary>Maps a type to the object that serves it. Safe from any thread.</summary>
public sealed class TypeBinder
{
    private readonly Lock sync = new();
    private readonly Dictionary<Type, TypeBinding> bindings = new();

    public TypeBinding BindAsSingleton<T1, T2>() where T2 : class, T1, new() =>
        Bind(SingletonOf<T1, T2>(), replace: true)!;

    public TypeBinding BindToValue<T>(T value) => Bind(ValueOf(value), replace: true)!;

    public bool TryBindAsSingleton<T1, T2>() where T2 : class, T1, new() =>
        Bind(SingletonOf<T1, T2>(), replace: false) != null;

    public bool TryBindToValue<T>(T value) => Bind(ValueOf(value), replace: false) != null;

    public bool HasBind<T>()
    {
        lock (sync)
            return bindings.ContainsKey(typeof(T));
    }

    public T GetInstance<T>()
    {
        TypeBinding? binding;
        // Only the lookup holds this lock. The instance is made under the binding's own lock, so a
        // slow constructor does not block other types.
        lock (sync)
            bindings.TryGetValue(typeof(T), out binding);
        if (binding == null)
            throw new InvalidOperationException("No binding for " + typeof(T).FullName);
        return (T)binding.GetInstance();
    }

    private static TypeBinding SingletonOf<T1, T2>() where T2 : class, T1, new() => new(typeof(T1), static () => new T2());

    private static TypeBinding ValueOf<T>(T value) =>
        new(typeof(T), value ?? throw new ArgumentNullException(nameof(value)));

    private TypeBinding? Bind(TypeBinding binding, bool replace)
    {
        lock (sync)
        {
            // Test and write share one lock, so of two racing TryBind calls for a type only one
            // succeeds.
            if (!replace && bindings.ContainsKey(binding.Type))
                return null;
            bindings[binding.Type] = binding;
            return binding;
        }
    }
}
