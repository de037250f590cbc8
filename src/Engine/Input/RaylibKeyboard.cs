/*
 * Answers key queries by translating the engine's key code to raylib's and asking raylib; a key
 * without a mapping reads as not pressed.
 */
using Raylib_cs;

namespace Engine;

/// <summary>The window's keyboard; raylib collects the presses while the previous frame ends.</summary>
public sealed class RaylibKeyboard : IKeyboard
{
    public void BeginFrame()
    {
    }

    public bool GetKeyDown(KeyCode key) => ToRaylib(key) is { } raylibKey && Raylib.IsKeyPressed(raylibKey);

    /// <summary>
    /// Ranges map by offset, so letters, digits and function keys must stay contiguous in KeyCode:
    /// C lies 2 past A, giving 'A' + 2 = 67.
    /// </summary>
    internal static KeyboardKey? ToRaylib(KeyCode key) => key switch
    {
        >= KeyCode.A and <= KeyCode.Z => (KeyboardKey)('A' + (key - KeyCode.A)),
        >= KeyCode.Alpha0 and <= KeyCode.Alpha9 => (KeyboardKey)('0' + (key - KeyCode.Alpha0)),
        >= KeyCode.F1 and <= KeyCode.F12 => KeyboardKey.F1 + (key - KeyCode.F1),
        KeyCode.Space => KeyboardKey.Space,
        KeyCode.BackQuote => KeyboardKey.Grave,
        KeyCode.Escape => KeyboardKey.Escape,
        KeyCode.Return => KeyboardKey.Enter,
        KeyCode.Tab => KeyboardKey.Tab,
        KeyCode.Backspace => KeyboardKey.Backspace,
        _ => null,
    };
}
