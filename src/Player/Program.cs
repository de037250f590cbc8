/*
 * Runs the player from arguments to exit code. Bad arguments and help end before any engine work.
 * Otherwise a renderer is chosen, the loop started, the first scene loaded and the frames run, and
 * an exception on that path is printed and gives 1.
 */
using Boot;
using Engine;
using Player;

var (options, error) = PlayerOptions.Parse(args);
if (options == null)
{
    Console.Error.WriteLine($"QFramePlayer: {error}");
    Console.Error.WriteLine(PlayerOptions.Usage);
    return 2;
}
if (options.Help)
{
    Console.WriteLine(PlayerOptions.Usage);
    return 0;
}

try
{
    var renderer = RendererFactory.Create(options.Headless, out var noWindowReason);
    using var loop = EngineLoop.Start(new EngineOptions { AppRoot = options.AppRoot, Headless = options.Headless, Renderer = renderer });
    var how = renderer.IsWindow ? "in a window" : "headless";
    var why = noWindowReason == null ? "" : $": no display answered ({noWindowReason})";
    EngineLog.Log($"QFramePlayer: running {how} over {AppEnvironment.StreamingAssetsPath}{why}");
    BootMain? boot = null;
    Scenes.Load(FirstScene.Name, () => boot = FirstScene.Populate());
    // Without --frames the target is int.MaxValue, which in practice leaves the picture to
    // TakeAtQuit. That call may step one more frame, so it must come before the loop is disposed.
    var screenshot = options.Screenshot == null ? null : ScreenshotTaker.Create(options.Screenshot, options.Frames ?? int.MaxValue);
    loop.Run(options.Frames);
    screenshot?.TakeAtQuit(loop);
    EngineLog.Log("QFramePlayer: stopping");
    return boot?.EndedEarlyAt != null || screenshot?.Failure != null ? 1 : 0;
}
catch (Exception ex)
{
    Console.Error.WriteLine($"QFramePlayer: {ex}");
    return 1;
}
