namespace Engine;

/// <summary>Source of key presses; the window's keyboard, or a script in tests.</summary>
public interface IKeyboard
{
    /// <summary>Called once at the start of every frame.</summary>
    void BeginFrame();

    bool GetKeyDown(KeyCode key);
}
