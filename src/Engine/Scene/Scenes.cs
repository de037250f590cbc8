namespace Engine;

public static class Scenes
{
    public const string DefaultSceneName = "Main";

    public static string ActiveSceneName { get; private set; } = DefaultSceneName;

    /// <summary>Destroys every root object not kept across loads (now, with their callbacks), then builds the new scene.</summary>
    public static void Load(string name, Action? populate = null)
    {
        ArgumentException.ThrowIfNullOrEmpty(name);
        foreach (var root in SceneRegistry.Roots.Where(root => !root.KeepAcrossSceneLoads).ToArray())
            Lifecycle.DestroyNow(root);
        ActiveSceneName = name;
        populate?.Invoke();
    }

    internal static void Reset() => ActiveSceneName = DefaultSceneName;
}
