using Engine;

namespace Player;

/// <summary>What the player loads first. The one place that decides how the client starts.</summary>
internal static class FirstScene
{
    public const string Name = "Boot";

    public static void Populate() => new SceneObject("Title").AddComponent<TitleBanner>();
}
