using System.Collections.Concurrent;
using Engine;

namespace AssetPackages;

/// <summary>Finds component types by the name a template gives, among the loaded assemblies.</summary>
internal static class ComponentTypes
{
    private static readonly ConcurrentDictionary<string, Type?> s_cache = new(StringComparer.Ordinal);

    public static Type? Find(string name) => s_cache.TryGetValue(name, out var type) && type is not null
        ? type
        : s_cache[name] = Search(name);

    private static Type? Search(string name)
    {
        var type = System.Type.GetType(name, throwOnError: false);
        if (type is null)
        {
            var fullName = name.Split(',')[0].Trim();
            foreach (var assembly in AppDomain.CurrentDomain.GetAssemblies())
            {
                type = assembly.GetType(fullName, throwOnError: false);
                if (type is not null)
                    break;
            }
        }
        return type is not null && typeof(Component).IsAssignableFrom(type) && !type.IsAbstract ? type : null;
    }
}
