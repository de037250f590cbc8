namespace Engine;

public static class RendererFactory
{
    public const int DefaultWidth = 1280;
    public const int DefaultHeight = 720;

    /// <summary>
    /// A window when one may be opened, else a <see cref="NullRenderer"/>; when a window was wanted and none
    /// could be opened, <paramref name="noWindowReason"/> says why.
    /// </summary>
    public static IRenderer Create(bool headless, out string? noWindowReason)
    {
        noWindowReason = headless ? null : X11Display.WhyNotOpen();
        if (headless || noWindowReason != null)
            return new NullRenderer();
        return new RaylibRenderer(DefaultWidth, DefaultHeight, AppEnvironment.ProductName);
    }
}
