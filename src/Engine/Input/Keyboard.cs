namespace Engine;

/// <summary>Key presses of the current frame, from the window or from a test script.</summary>
public static class Keyboard
{
    private static IKeyboard s_source = new ScriptedKeyboard();

    /// <summary>True during the one frame in which the key went down.</summary>
    public static bool GetKeyDown(KeyCode key) => s_source.GetKeyDown(key);

    internal static IKeyboard Source
    {
        get => s_source;
        set => s_source = value;
    }

    internal static void BeginFrame() => s_source.BeginFrame();

    internal static void Reset() => s_source = new ScriptedKeyboard();
}
