namespace Engine;

public static class RendererFactory
{
    public const int DefaultWidth = 1280;
    public const int DefaultHeight = 720;

    /// <summary>A window when one may be opened, else a <see cref="NullRenderer"/>.</summary>
    public static IRenderer Create(bool headless)
    {
        if (headless || !X11Display.CanOpen())
            return new NullRenderer();
        return new RaylibRenderer(DefaultWidth, DefaultHeight, AppEnvironment.ProductName);
    }
}
