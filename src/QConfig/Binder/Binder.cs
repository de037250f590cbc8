namespace QConfig;

/// <summary>
/// Process-wide holder of the framework's replaceable services (file loader, logger). Locked, because
/// the first use of the log facade may happen on a worker thread.
/// </summary>
public sealed class Binder
{
    private static readonly Binder myInstance = new();

    private volatile TypeBinder myInjectBinder = new();

    private Binder()
    {
    }

    public static TypeBinder Get() => myInstance.myInjectBinder;

    /// <summary>Drops every binding; objects that already took their instances keep them.</summary>
    public static void Reset() => myInstance.myInjectBinder = new TypeBinder();

    public static TypeBinding BindAsSingleton<T1, T2>() where T2 : class, T1, new() => Get().BindAsSingleton<T1, T2>();

    public static TypeBinding BindToValue<T>(T value) => Get().BindToValue(value);

    public static bool HasBind<T>() => Get().HasBind<T>();

    public static T GetInstance<T>() => Get().GetInstance<T>();

    public static bool TryBindAsSingleton<T1, T2>() where T2 : class, T1, new() => Get().TryBindAsSingleton<T1, T2>();

    public static bool TryBindToValue<T>(T value) => Get().TryBindToValue(value);

    /// <summary>The instance bound to T1, binding a singleton of T2 first when T1 has no binding.</summary>
    internal static T1 GetOrBindSingleton<T1, T2>() where T2 : class, T1, new()
    {
        var binder = Get();
        binder.TryBindAsSingleton<T1, T2>();
        return binder.GetInstance<T1>();
    }
}
