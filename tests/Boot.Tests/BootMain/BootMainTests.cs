/*
 * Runs the whole boot sequence and checks how it succeeds, degrades or ends early. BootScope
 * prepares the app folder, starts the engine, creates BootMain and steps frames, while it collects
 * step lines, early-end lines and failures. LaunchHook stands at the far end: its sMain is what
 * the launcher's Main runs, and a non-null sBuilder tells that Main was reached. Tests therefore
 * edit content and set the hook before the boot, step until sBuilder or an early end appears, and
 * then compare the lines with Steps.
 */
using AssetPackages;
using Boot.Tests.CrashReporter;
using Engine;
using Microsoft.Extensions.DependencyInjection;

namespace Boot.Tests.BootSequence;

[Collection(StaticsCollection.Name)]
public sealed class BootMainTests : IDisposable
{
    /// <summary>The step lines in boot order: text before the milliseconds, and the unit after them.</summary>
    private static readonly (string Text, string Unit)[] Steps =
    [
        ("Init, LogManager init finish, using:", " ms"),
        ("Init, LogReporter init finish, using:", "ms"),
        ("Init, AssetPackage boot pacakge init finish, using:", "ms"),
        ("Init, backgoundToolMgr init finish, using:", "ms"),
        ("Init, delete log cache finish, using:", "ms"),
        ("Init, AssetPackage init finish, using:", "ms"),
        ("Init, BuildVersionInfoManager finish, using:", "ms"),
        ("Init, PackageUpdater finish, using:", "ms"),
        ("Init, hotUpdate init finish, using:", "ms"),
    ];

    private readonly BootScope _boot = new();

    public void Dispose() => _boot.Dispose();

    /// <summary>
    /// Finds the first step whose text starts with the prefix. An unknown prefix gives -1, which
    /// the caller turns into a count of 0, so prefixes need to be long enough to be unique and
    /// spelled exactly.
    /// </summary>
    private static int StepIndex(string prefix) => Array.FindIndex(Steps, s => s.Text.StartsWith(prefix, StringComparison.Ordinal));

    /// <summary>The lines of the first <paramref name="count"/> steps, each with its own whole milliseconds.</summary>
    private static void AssertStepLines(IReadOnlyList<string> lines, int count)
    {
        // Cuts each line after its first colon, so the varying milliseconds drop out. A line
        // without a colon becomes empty and fails the comparison; so does a missing or extra line.
        Assert.Equal(Steps.Take(count).Select(s => s.Text), lines.Select(l => l[..Math.Min(l.Length, l.IndexOf(':') + 1)]));
        for (var i = 0; i < count; i++)
        {
            // What lies between text and unit must be digits only: "using:12 ms" with the unit "
            // ms" leaves "12".
            var number = lines[i][Steps[i].Text.Length..^Steps[i].Unit.Length];
            Assert.True(number.Length > 0 && number.All(char.IsAsciiDigit) && lines[i].EndsWith(Steps[i].Unit, StringComparison.Ordinal),
                $"not a step line with its milliseconds: {lines[i]}");
        }
    }

    /// <summary>
    /// Looked up anew on each read; null before the splash is shown and after it is removed.
    /// </summary>
    private BootSplash? Splash => SceneObject.FindFirstActive<BootSplash>();

    [Fact]
    public void At_creation_the_screen_never_sleeps_and_frames_aim_at_sixty_and_nothing_else_starts()
    {
        _boot.Start();
        // Both settings are moved away from the expected values first, so the assertions prove
        // that creating BootMain sets them.
        EngineLoop.Current!.TargetFrameRate = 30;
        Screen.SleepTimeout = 120;

        _boot.CreateBootMain();

        Assert.Equal(Screen.NeverSleep, Screen.SleepTimeout);
        Assert.Equal(60, EngineLoop.Current.TargetFrameRate);
        // Creation alone must not run a step or make the log folder; the steps come with the
        // frames that follow.
        Assert.Empty(_boot.StepLines);
        Assert.False(Directory.Exists(_boot.LogFolder));
    }

    [Fact]
    public void The_boot_runs_every_step_in_order_hands_over_the_builder_and_removes_the_splash_after_mains_task()
    {
        // Keeps Main's task pending until the test completes it, which separates Main being called
        // from Main being finished.
        var main = new TaskCompletionSource();
        LaunchHook.sMain = _ => main.Task;
        _boot.Start();

        _boot.CreateBootMain();
        _boot.StepUntil(() => LaunchHook.sBuilder != null);

        AssertStepLines(_boot.StepLines, Steps.Length);
        var provider = LaunchHook.sBuilder!.App.Provider;
        var splashService = provider.GetRequiredService<BootSplashService>();
        // Building again must return the provider the boot already uses, or the game would get a
        // second set of singletons.
        Assert.Same(provider, LaunchHook.sBuilder.Build().Provider);
        Assert.Single(Directory.GetFiles(_boot.LogFolder, "velk_*.log"));
        // While Main's task is pending the splash stays, and the game may drive it.
        _boot.Step(30);
        var splash = Splash;
        Assert.NotNull(splash);
        Assert.Equal(splash.Status, splashService.Status);

        main.SetResult();
        // The boot resumes after Main's task only when frames are stepped.
        _boot.Step(2);

        Assert.True(splash.IsDestroyed);
        // Just the splash component is destroyed; the scene object that carried it stays.
        Assert.False(splash.SceneObject.IsDestroyed);
        // The released splash asset was unloaded by the boot already: nothing unused is left.
        Assert.Equal(0, AssetPackageManager.GetPackage("Boot")!.UnloadUnusedAssetsAsync().UnloadedAssetCount);
        Assert.Empty(_boot.Failures);
        Assert.Equal(Steps.Length, _boot.StepLines.Count);
    }

    /// <summary>
    /// The names double as the switch keys in ArrangeFailure. "Main's task is cancelled" has no
    /// case of its own and lands in the default branch, so a misspelled name would silently run as
    /// that one.
    /// </summary>
    public static TheoryData<string> FailingSteps() =>
    [
        "no Boot package", "no splash component", "no other package", "no build version file", "no launcher type", "launcher without Main", "Main returns nothing",
        "Main returns no task", "Main throws", "Main's task fails", "Main is cancelled", "Main's task is cancelled",
    ];

    [Theory]
    [MemberData(nameof(FailingSteps))]
    public void A_failing_or_cancelled_step_ends_the_boot_says_where_in_one_line_and_leaves_the_splash_up(string failure)
    {
        var (arrange, lastStepLine, step, reason) = ArrangeFailure(failure);

        _boot.Start(arrangeApp: arrange);
        var bootMain = _boot.CreateBootMain();
        _boot.StepUntil(() => _boot.EarlyEnds.Count > 0);
        // Further frames give a boot that wrongly carried on the chance to log another step or a
        // second early end.
        _boot.Step(10);

        // The index of the last step that succeeded, plus one, is the number of lines expected:
        // "Init, hotUpdate" is at index 8, so all nine lines must be there.
        AssertStepLines(_boot.StepLines, StepIndex(lastStepLine) + 1);
        var end = Assert.Single(_boot.EarlyEnds);
        Assert.StartsWith($"Boot ended early at step \"{step}\": ", end);
        Assert.Contains(reason, end);
        Assert.DoesNotContain('\n', end);
        Assert.Equal(step, bootMain.EndedEarlyAt);
        Assert.Empty(_boot.Failures);
        // These two cases fail before a splash exists. In the others it has to stay on screen.
        Assert.Equal(failure is not ("no Boot package" or "no splash component"), Splash != null);
    }

    /// <summary>
    /// Returns what to do to the app folder during Start, the prefix of the last step line
    /// expected, the step named in the early-end line and a part of its reason. Changes made
    /// through _boot or LaunchHook take effect at once, so this has to run before Start; deletions
    /// in the app folder are returned as an action instead.
    /// </summary>
    private (Action? Arrange, string LastStepLine, string Step, string Reason) ArrangeFailure(string failure)
    {
        switch (failure)
        {
            case "no Boot package":
                return (() => Directory.Delete(Path.Combine(_boot.AppFolder, "pkgs", "Boot"), recursive: true), "Init, LogReporter", "boot package",
                    Path.Combine("pkgs", "Boot", "Boot.version"));
            case "no splash component":
                // Replaces the splash template with an object that has a name but no component, so
                // the asset loads and the lookup of the component fails.
                _boot.EditPackageFile("Boot/Assets/Boot/Region/CN/BootSplash.template.json", _ => """{ "name": "BootSplash" }""");
                return (null, "Init, AssetPackage boot", "splash", "BootSplash");
            case "no other package":
                return (() => Directory.Delete(Path.Combine(_boot.AppFolder, "pkgs", "DefaultPackage"), recursive: true), "Init, delete log cache", "packages",
                    Path.Combine("pkgs", "DefaultPackage", "DefaultPackage.version"));
            case "no build version file":
                return (() => File.Delete(Path.Combine(_boot.AppFolder, "config", "build_version_config.json")), "Init, AssetPackage init", "build version",
                    "config/build_version_config.json");
            case "no launcher type":
                // The image loads but holds a different type, so the hot-update step still
                // succeeds and the launcher step is the one that fails.
                _boot.SetImage("Launch.dll", LaunchImages.WithType("Launch.Other"));
                return (null, "Init, hotUpdate", "launcher", "Launch.Launcher, Launch.dll");
            case "launcher without Main":
                _boot.SetImage("Launch.dll", LaunchImages.WithType("Launch.Launcher"));
                return (null, "Init, hotUpdate", "launcher", "Main");
            case "Main returns nothing":
                LaunchHook.sMain = _ => null;
                return (null, "Init, hotUpdate", "launcher", "returned no value, not a task");
            case "Main returns no task":
                LaunchHook.sMain = _ => "started";
                return (null, "Init, hotUpdate", "launcher", "returned System.String, not a task");
            case "Main throws":
                LaunchHook.sMain = _ => throw new InvalidOperationException("the game cannot start");
                return (null, "Init, hotUpdate", "launcher", "InvalidOperationException: the game cannot start");
            case "Main's task fails":
                LaunchHook.sMain = _ => Task.FromException(new InvalidOperationException("the game stopped"));
                return (null, "Init, hotUpdate", "launcher", "the game stopped");
            case "Main is cancelled":
                // Thrown by Main itself, before there is a task. The default case covers the other
                // path, a task that is already cancelled; both must be reported as cancelled and
                // not as an ordinary failure.
                LaunchHook.sMain = _ => throw new OperationCanceledException("the game was called off");
                return (null, "Init, hotUpdate", "launcher", "cancelled (OperationCanceledException: the game was called off)");
            default:
                LaunchHook.sMain = _ => Task.FromCanceled(new CancellationToken(canceled: true));
                return (null, "Init, hotUpdate", "launcher", "cancelled (TaskCanceledException: ");
        }
    }

    [Fact]
    public void A_boot_ended_by_a_cancellation_reaches_the_log_file_and_the_crash_service() => SentryEnvelopeReceiver.With(receiver =>
    {
        // Directs crash reports to the local receiver. It is set before Start so that the boot
        // sets up the crash service with it.
        CrashReporterSettings.AppId = receiver.Dsn;
        LaunchHook.sMain = _ => Task.FromCanceled(new CancellationToken(canceled: true));
        try
        {
            _boot.Start();
            _boot.CreateBootMain();
            _boot.StepUntil(() => _boot.EarlyEnds.Count > 0);

            var report = receiver.NextEvent();
            // The log file is read only after quitting, when the boot has finished with it.
            _boot.Quit();

            var exception = report.GetProperty("exception").GetProperty("values")[0];
            Assert.Equal(typeof(TaskCanceledException).FullName, exception.GetProperty("type").GetString());
            var logFile = File.ReadAllText(Assert.Single(Directory.GetFiles(_boot.LogFolder, "velk_*.log")));
            Assert.Contains(" E [Boot.BootMain] Boot ended early at step \"launcher\": cancelled (TaskCanceledException: ", logFile);
            // The file keeps the whole failure, the console its one line.
            Assert.Contains(typeof(TaskCanceledException).FullName + ": ", logFile);
        }
        finally
        {
            // These settings are static and would otherwise send the reports of later tests to a
            // receiver that is gone.
            CrashReportSdk.Reset();
            CrashReporterSettings.Reset();
        }
    });

    [Fact]
    public void A_splash_fade_in_that_fails_is_reported_and_the_boot_still_reaches_main()
    {
        // The template now names a clip that does not exist, while the code still asks for
        // BootSplashFadeIn; that is the name the reported failure must contain.
        _boot.EditPackageFile("Boot/Assets/Boot/Region/CN/BootSplash.template.json", text => text.Replace("BootSplashFadeIn", "NoSuchClip"));
        _boot.Start();

        _boot.CreateBootMain();
        _boot.StepUntil(() => LaunchHook.sBuilder != null);

        AssertStepLines(_boot.StepLines, Steps.Length);
        Assert.Contains("BootSplashFadeIn", Assert.Single(_boot.Failures));
    }

    [Fact]
    public void Without_network_the_package_update_is_skipped_and_the_boot_reaches_main()
    {
        _boot.Start(NetworkReachability.NotReachable);

        _boot.CreateBootMain();
        _boot.StepUntil(() => LaunchHook.sBuilder != null);

        AssertStepLines(_boot.StepLines, Steps.Length);
        Assert.Empty(_boot.Failures);
    }

    [Fact]
    public void A_log_folder_that_cannot_be_made_and_unreadable_metadata_images_do_not_stop_the_boot()
    {
        // Three bytes are no valid assembly image, so loading the metadata gives BadImageFormat,
        // which is logged while the boot goes on.
        _boot.SetImage(new HotUpdateLaunchDataProvider().MetadataDllList[0], [1, 2, 3]);
        _boot.Start(arrangeApp: () =>
        {
            Directory.CreateDirectory(_boot.PersistentFolder);
            // A file that occupies the folder's path makes creating the log folder fail. The last
            // assertion checks that the boot left this file alone.
            File.WriteAllText(_boot.LogFolder, "a file where the log folder belongs");
        });

        _boot.CreateBootMain();
        _boot.StepUntil(() => LaunchHook.sBuilder != null);

        AssertStepLines(_boot.StepLines, Steps.Length);
        Assert.Contains(_boot.Lines, l => l.Type is LogType.Error or LogType.Exception);
        Assert.Contains(_boot.Lines, l => l.Text.StartsWith("LoadMetadataForAOTAssembly:", StringComparison.Ordinal) && l.Text.Contains("ret:BadImageFormat"));
        Assert.Empty(_boot.Failures);
        Assert.True(File.Exists(_boot.LogFolder));
    }

    [Fact]
    public void Log_files_a_week_old_are_deleted_during_the_boot()
    {
        _boot.Start(arrangeApp: () =>
        {
            Directory.CreateDirectory(_boot.LogFolder);
            // The ages sit on both sides of the seven-day limit: 7.01 days is deleted and 6.9 is
            // kept. The 30-day .txt file shows that age alone is not enough; other extensions are
            // left in place.
            foreach (var (name, days) in new[] { ("old.log", 7.01), ("recent.log", 6.9), ("old.txt", 30) })
            {
                var file = Path.Combine(_boot.LogFolder, name);
                File.WriteAllText(file, "earlier run");
                // Has to follow the write, which would set the time back to now.
                File.SetLastWriteTimeUtc(file, DateTime.UtcNow.AddDays(-days));
            }
        });

        _boot.CreateBootMain();
        _boot.StepUntil(() => LaunchHook.sBuilder != null);

        // Leaves out the log file of this run; the rest is sorted because the order of GetFiles is
        // not guaranteed.
        var left = Directory.GetFiles(_boot.LogFolder).Select(Path.GetFileName).Where(n => !n!.StartsWith("velk_", StringComparison.Ordinal));
        Assert.Equal(["old.txt", "recent.log"], left.Order(StringComparer.Ordinal));
    }
}
