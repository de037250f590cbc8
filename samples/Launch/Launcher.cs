using System.Diagnostics;
using Boot;
using Engine;
using Framework.DependencyInjection;
using Framework.DependencyInjection.Runtime;
using Launch.Net;
using Launch.Screen;
using Launch.Tables;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Logging;
using QConfig;
using QFrameCore.Extensions.Logging;

namespace Launch;

/// <summary>
/// The sample game's entry point, called by the boot once the code is loaded: the Launch-phase tables while the
/// splash stays up, then the splash's fade-out while the Game-phase tables and the server connection follow.
/// </summary>
public static class Launcher
{
    public const string kStartedText = "Launch started";
    public const string kBothPhasesText = "both phases parsed";
    public const string kSplashShownText = "Splash shown";
    public const string kSplashGoneText = "Splash faded out";

    // However quick the first loading, the splash stays fully shown long enough to be seen.
    private static readonly TimeSpan sMinimumSplashTime = TimeSpan.FromSeconds(1.5);

    // A fade-in that has not ended by then has failed; the fade-out reports it.
    private static readonly TimeSpan sFadeInLimit = TimeSpan.FromSeconds(10);

    public static async Task Main(IAppBuilder appBuilder)
    {
        var provider = appBuilder.Install<LaunchInstaller>();
        var logger = provider.GetRequiredService<ILoggerFactory>().CreateLogger(typeof(Launcher));
        logger.QLogInformation($"{kStartedText}, {SinceProcessStart()} ms after process start");
        var options = GameOptions.Parse(Environment.GetCommandLineArgs());
        var tables = provider.GetRequiredService<GameTables>();
        var network = provider.GetRequiredService<GameNetwork>();
        GameScreen.Create(tables, network);

        // The game owns the splash's fade-out; a host without a splash has nothing to wait for.
        var splash = provider.GetService<BootSplashService>();
        var splashTime = splash == null ? Task.CompletedTask : HoldSplashAsync(splash, logger);
        tables.Initialize();
        await tables.ParseAsync(ParsePhase.Launch);
        ContinueAsync(tables, network, options, logger).Forget();
        await splashTime;
        if (splash != null)
        {
            await splash.FadeOut();
            logger.QLogInformation($"{kSplashGoneText}");
        }
    }

    // Counted from the end of the fade-in: on a busy machine the fade-in alone can outlast the hold.
    private static async Task HoldSplashAsync(BootSplashService splash, ILogger logger)
    {
        var start = Stopwatch.GetTimestamp();
        await EngineTask.WaitUntil(() => splash.Status >= BootSplash.EStatus.Loop || Stopwatch.GetElapsedTime(start) > sFadeInLimit);
        if (splash.Status < BootSplash.EStatus.Loop)
            return;
        logger.QLogInformation($"{kSplashShownText}");
        await EngineTask.Delay(sMinimumSplashTime, realTime: true);
    }

    private static async Task ContinueAsync(GameTables tables, GameNetwork network, GameOptions options, ILogger logger)
    {
        await tables.ParseAsync(ParsePhase.Game);
        logger.QLogInformation($"Tables: {kBothPhasesText}, {SinceProcessStart()} ms after process start");
        var settings = tables.Settings;
        await network.StartAsync(options.NetMode, settings.Account, settings.PingIntervalSeconds);
    }

    private static long SinceProcessStart()
    {
        using var process = Process.GetCurrentProcess();
        return (long)(DateTime.Now - process.StartTime).TotalMilliseconds;
    }
}
