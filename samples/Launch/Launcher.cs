using System.Numerics;
using Boot;
using Engine;
using Framework.DependencyInjection;
using Framework.DependencyInjection.Runtime;
using Framework.FirstPass.Runtime;
using Framework.SceneManagement.Runtime;
using Framework.UI.Runtime.Minimum;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Logging;
using QFrameCore.Extensions.Logging;

namespace Launch;

/// <summary>The sample game's entry point, called by the boot once the code is loaded.</summary>
public static class Launcher
{
    public const string kStartedText = "Launch started";

    // Stands in for the game's own first loading, during which the boot splash stays up.
    private static readonly TimeSpan kSplashHold = TimeSpan.FromSeconds(1.5);

    public static async Task Main(IAppBuilder appBuilder)
    {
        var provider = appBuilder.Install<LaunchInstaller>();
        var logger = provider.GetRequiredService<ILoggerFactory>().CreateLogger(typeof(Launcher));
        // Resolving it starts the frame hooks, where the network update will run.
        provider.GetRequiredService<FrameUpdates>();
        var label = SceneRoot.CreateKept("LaunchStatus").AddComponent<TextLabel>();
        label.Text = kStartedText;
        label.Position = new Vector2(16f, 16f);
        logger.QLogInformation($"{kStartedText}");

        // The game owns the splash's fade-out; a host without a splash has nothing to wait for.
        var splash = provider.GetService<BootSplashService>();
        if (splash != null)
        {
            await EngineTask.Delay(kSplashHold, realTime: true);
            await splash.FadeOut();
        }
    }
}
