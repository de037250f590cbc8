using System.Numerics;
using Engine;

namespace Framework.DependencyInjection;

/// <summary>Clones a template so that the clone starts inactive and none of its creation callbacks has run yet.</summary>
public static class InstantiateUtility
{
    public static SceneObject InstantiateInactiveSceneObject(SceneObject template, SceneObject? parent, bool worldPositionStays)
    {
        ArgumentNullException.ThrowIfNull(template);
        if (!template.ActiveSelf)
        {
            return SceneObject.Instantiate(template, parent, worldPositionStays);
        }
        template.SetActive(false);
        try
        {
            return SceneObject.Instantiate(template, parent, worldPositionStays);
        }
        finally
        {
            // Also when cloning fails: an active template must not be left inactive.
            template.SetActive(true);
        }
    }

    public static SceneObject InstantiateInactiveSceneObject(SceneObject template, Vector3 position, Quaternion rotation, SceneObject? parent)
    {
        var clone = InstantiateInactiveSceneObject(template, parent, worldPositionStays: false);
        clone.Position = position;
        clone.Rotation = rotation;
        return clone;
    }
}
