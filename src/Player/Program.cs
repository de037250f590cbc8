using Engine;
using Player;

var (options, error) = PlayerOptions.Parse(args);
if (options == null)
{
    Console.Error.WriteLine($"QFramePlayer: {error}");
    Console.Error.WriteLine(PlayerOptions.Usage);
    return 2;
}

try
{
    var renderer = RendererFactory.Create(options.Headless);
    using var loop = EngineLoop.Start(new EngineOptions { AppRoot = options.AppRoot, Headless = options.Headless, Renderer = renderer });
    EngineLog.Log($"QFramePlayer: running {(renderer.IsWindow ? "in a window" : "headless")} over {AppEnvironment.StreamingAssetsPath}");
    Scenes.Load(FirstScene.Name, FirstScene.Populate);
    var screenshot = options.Screenshot == null ? null : ScreenshotTaker.Create(options.Screenshot, options.Frames ?? int.MaxValue);
    loop.Run(options.Frames);
    // Quit before the chosen frame (window closed, signal): the screen is read inside one more frame, as the
    // screen after the loop's last frame may already be cleared.
    if (screenshot is { Taken: false })
        loop.Step();
    EngineLog.Log("QFramePlayer: stopping");
    return 0;
}
catch (Exception ex)
{
    Console.Error.WriteLine($"QFramePlayer: {ex}");
    return 1;
}
