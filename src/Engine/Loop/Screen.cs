namespace Engine;

public static class Screen
{
    public const int NeverSleep = -1;

    /// <summary>Leave the device's own sleep setting in force.</summary>
    public const int SystemSetting = -2;

    /// <summary>Stored only: a desktop player has no screen sleep to control.</summary>
    public static int SleepTimeout { get; set; } = SystemSetting;

    public static int Width => EngineLoop.Current?.Renderer.Width ?? 0;

    public static int Height => EngineLoop.Current?.Renderer.Height ?? 0;

    internal static void Reset() => SleepTimeout = SystemSetting;
}
