using Engine;

namespace Framework.SceneManagement.Runtime;

/// <summary>Root objects of the game that outlive scene loads.</summary>
public static class SceneRoot
{
    public static SceneObject CreateKept(string name)
    {
        var sceneObject = new SceneObject(name);
        SceneObject.KeepAcrossLoads(sceneObject);
        return sceneObject;
    }
}
