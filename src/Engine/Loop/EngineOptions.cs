namespace Engine;

public sealed class EngineOptions
{
    /// <summary>The app folder beside the player; streaming assets and built-in resources live there.</summary>
    public string? AppRoot { get; set; }

    public bool Headless { get; set; }

    /// <summary>Source of frame time; tests pass a <see cref="ManualClock"/>. Defaults to the system clock.</summary>
    public TimeProvider? Clock { get; set; }

    /// <summary>Owned by the loop once started; a renderer that draws nothing when absent.</summary>
    public IRenderer? Renderer { get; set; }

    public string? PersistentDataPath { get; set; }

    public RuntimePlatform? Platform { get; set; }

    public IKeyboard? Keyboard { get; set; }
}
