using Engine;
using Microsoft.Extensions.DependencyInjection;

namespace Framework.DependencyInjection;

public static class ServiceRegistrationExtensions
{
    /// <summary>
    /// Registers a scene component as a singleton: an active one already in the scene is used as it is; otherwise
    /// a scene object named after the type is made for it, and the component is injected before its creation
    /// callbacks run. The container keeps the first result, also after the component is destroyed.
    /// </summary>
    public static void AddComponentOnNewSceneObject<T>(this IServiceCollection services, bool keepAcrossScenes) where T : Component, new()
    {
        services.AddSingleton(provider =>
        {
            var existing = SceneObject.FindFirstActive<T>();
            if (existing != null)
            {
                return existing;
            }
            var sceneObject = new SceneObject(typeof(T).Name);
            sceneObject.SetActive(false);
            var component = sceneObject.AddComponent<T>();
            // A failure here leaves the new object in the scene, inactive.
            provider.Inject(component);
            sceneObject.SetActive(true);
            if (keepAcrossScenes)
            {
                SceneObject.KeepAcrossLoads(sceneObject);
            }
            return component;
        });
    }

    /// <summary>TImplementation as a singleton T1, and T2 as another name for the same instance.</summary>
    public static void AddSingleton<T1, T2, TImplementation>(this IServiceCollection services)
        where T1 : class where T2 : class where TImplementation : class, T1, T2 =>
        services.AddAliased<T1, T2, TImplementation>(ServiceLifetime.Singleton);

    /// <summary>TImplementation as a scoped T1, and T2 resolving the T1 of the same scope.</summary>
    public static void AddScoped<T1, T2, TImplementation>(this IServiceCollection services)
        where T1 : class where T2 : class where TImplementation : class, T1, T2 =>
        services.AddAliased<T1, T2, TImplementation>(ServiceLifetime.Scoped);

    /// <summary>TImplementation as a transient T1, and T2 resolving a new T1 each time.</summary>
    public static void AddTransient<T1, T2, TImplementation>(this IServiceCollection services)
        where T1 : class where T2 : class where TImplementation : class, T1, T2 =>
        services.AddAliased<T1, T2, TImplementation>(ServiceLifetime.Transient);

    private static void AddAliased<T1, T2, TImplementation>(this IServiceCollection services, ServiceLifetime lifetime)
        where T1 : class where T2 : class where TImplementation : class, T1, T2
    {
        services.Add(new ServiceDescriptor(typeof(T1), typeof(TImplementation), lifetime));
        services.Add(new ServiceDescriptor(typeof(T2), provider => (T2)(TImplementation)(object)provider.GetRequiredService<T1>(), lifetime));
    }
}
