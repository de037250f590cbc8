using System.Numerics;
using Engine;
using Microsoft.Extensions.DependencyInjection;

namespace Framework.DependencyInjection;

/// <summary>
/// Injection into objects the engine makes: single objects, whole scene objects, and clones of templates
/// whose components get their properties before their creation callbacks run.
/// </summary>
public static class ServiceProviderExtensions
{
    public static void Inject(this IServiceProvider provider, object instance) =>
        provider.GetRequiredService<IInstanceInjector>().Inject(instance);

    public static void InjectSceneObject(this IServiceProvider provider, SceneObject sceneObject) =>
        provider.GetRequiredService<IInstanceInjector>().InjectSceneObject(sceneObject);

    /// <summary>Injects every script component of the object, disabled ones included, then its children (inactive ones too), depth first.</summary>
    public static void InjectSceneObject(this IInstanceInjector injector, SceneObject? sceneObject)
    {
        if (sceneObject == null || sceneObject.IsDestroyed)
        {
            return;
        }
        var components = ComponentListPool.Rent();
        try
        {
            sceneObject.GetComponents(components);
            foreach (var component in components)
            {
                if (component != null)
                {
                    injector.Inject(component);
                }
            }
        }
        finally
        {
            ComponentListPool.Return(components);
        }
        for (var i = 0; i < sceneObject.Children.Count; i++)
        {
            injector.InjectSceneObject(sceneObject.Children[i]);
        }
    }

    /// <summary>Gives a clone its template's name, without the engine's clone suffix.</summary>
    public static void SetName(this SceneObject instance, SceneObject template) => instance.Name = template.Name;

    /// <summary>Gives a clone's scene object the name of its template's scene object.</summary>
    public static void SetName(this Component instance, Component template) => instance.Name = template.Name;

    public static SceneObject Instantiate(this IServiceProvider provider, SceneObject template) =>
        provider.Instantiate(template, template.Position, template.Rotation, parent: null);

    public static SceneObject Instantiate(this IServiceProvider provider, SceneObject template, Vector3 position, Quaternion rotation) =>
        provider.Instantiate(template, position, rotation, parent: null);

    public static SceneObject Instantiate(this IServiceProvider provider, SceneObject template, Vector3 position, Quaternion rotation, SceneObject? parent) =>
        InstantiateInjected(provider, template, () => InstantiateUtility.InstantiateInactiveSceneObject(template, position, rotation, parent));

    public static SceneObject Instantiate(this IServiceProvider provider, SceneObject template, SceneObject? parent, bool worldPositionStays) =>
        InstantiateInjected(provider, template, () => InstantiateUtility.InstantiateInactiveSceneObject(template, parent, worldPositionStays));

    public static T Instantiate<T>(this IServiceProvider provider, T template) where T : Component =>
        provider.Instantiate(template, template.SceneObject.Position, template.SceneObject.Rotation, parent: null);

    public static T Instantiate<T>(this IServiceProvider provider, T template, Vector3 position, Quaternion rotation) where T : Component =>
        provider.Instantiate(template, position, rotation, parent: null);

    /// <summary>Clones the component's scene object as the scene-object form does and returns the clone's first component of type T.</summary>
    public static T Instantiate<T>(this IServiceProvider provider, T template, Vector3 position, Quaternion rotation, SceneObject? parent) where T : Component
    {
        ArgumentNullException.ThrowIfNull(template);
        return provider.Instantiate(template.SceneObject, position, rotation, parent).GetComponent<T>()!;
    }

    /// <summary>Clones the component with its template held inactive, so the clone is injected before any of its creation callbacks.</summary>
    public static T Instantiate<T>(this IServiceProvider provider, T template, SceneObject? parent, bool worldPositionStays) where T : Component
    {
        ArgumentNullException.ThrowIfNull(template);
        var injector = provider.GetRequiredService<IInstanceInjector>();
        var templateObject = template.SceneObject;
        var wasActive = templateObject.ActiveSelf;
        templateObject.SetActive(false);
        T? clone = null;
        try
        {
            clone = SceneObject.Instantiate(template, parent, worldPositionStays);
            clone.SetName(template);
            injector.InjectSceneObject(clone.SceneObject);
            return clone;
        }
        finally
        {
            // Also when cloning itself fails, so an active template is never left inactive.
            templateObject.SetActive(wasActive);
            clone?.SceneObject.SetActive(wasActive);
        }
    }

    /// <summary>
    /// Clones inactive, names the clone after the template, injects it, and always gives it the template's own
    /// active flag (a failed injection leaves the clone in place, in that state).
    /// </summary>
    private static SceneObject InstantiateInjected(IServiceProvider provider, SceneObject template, Func<SceneObject> cloneInactive)
    {
        ArgumentNullException.ThrowIfNull(template);
        var wasActive = template.ActiveSelf;
        var clone = cloneInactive();
        try
        {
            clone.SetName(template);
            provider.InjectSceneObject(clone);
            return clone;
        }
        finally
        {
            clone.SetActive(wasActive);
        }
    }
}
