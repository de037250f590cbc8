using Engine;

namespace Framework.DependencyInjection;

/// <summary>Reusable component lists, so walking a large hierarchy allocates no list per object.</summary>
internal static class ComponentListPool
{
    [ThreadStatic]
    private static Stack<List<Component?>>? sFree;

    public static List<Component?> Rent() => sFree is { Count: > 0 } free ? free.Pop() : [];

    public static void Return(List<Component?> list)
    {
        list.Clear();
        (sFree ??= new Stack<List<Component?>>()).Push(list);
    }
}
