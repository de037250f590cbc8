using Boot;
using Engine;

namespace Player;

/// <summary>What the player loads first. The one place that decides how the client starts.</summary>
internal static class FirstScene
{
    public const string Name = "Boot";

    /// <summary>The boot driver, once: it shows the splash and starts everything else.</summary>
    public static BootMain Populate() => new SceneObject(nameof(BootMain)).AddComponent<BootMain>();
}
