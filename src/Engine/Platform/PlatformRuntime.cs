namespace Engine;

/// <summary>The frame loop's hooks into the platform services: start, each frame, shutdown.</summary>
internal static class PlatformRuntime
{
    private static QuitSignals? s_signals;

    /// <summary>The loop's renderer, for the graphics details of <see cref="DeviceInfo"/>.</summary>
    public static IRenderer? Renderer { get; private set; }

    /// <summary><paramref name="requestQuit"/> is called from a signal thread.</summary>
    public static void Start(string? appRoot, string? persistentDataPath, RuntimePlatform? platform, IKeyboard? keyboard, IRenderer renderer, Action requestQuit)
    {
        if (appRoot != null)
            AppEnvironment.StreamingAssetsPath = appRoot;
        if (persistentDataPath != null)
            AppEnvironment.PersistentDataPath = persistentDataPath;
        if (platform != null)
            AppEnvironment.Platform = platform.Value;
        Keyboard.Source = keyboard ?? (renderer.IsWindow ? new RaylibKeyboard() : new ScriptedKeyboard());
        Renderer = renderer;
        s_signals?.Dispose();
        s_signals = new QuitSignals(requestQuit);
    }

    public static void BeginFrame() => Keyboard.BeginFrame();

    /// <summary>Saves changed preferences and forgets every platform setting; the renderer stays the loop's to dispose.</summary>
    public static void Shutdown()
    {
        s_signals?.Dispose();
        s_signals = null;
        try
        {
            Preferences.SaveIfChanged();
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            EngineLog.Exception(ex);
        }
        Preferences.Reset();
        Keyboard.Reset();
        AppEnvironment.Reset();
        Renderer = null;
    }
}
