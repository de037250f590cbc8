/*
 * Checks how the data folders, the platform and the editor flag are resolved, and how the focus
 * and quit events reach their handlers. All of that state is process-wide, so the class runs in
 * the serial statics collection and Dispose restores the environment after a test. A test changes
 * the state through PlatformRuntime.Start, through a static setter or through XDG_DATA_HOME, then
 * reads AppEnvironment.
 */
namespace Engine.Tests;

[Collection(StaticsCollection.Name)]
public sealed class AppEnvironmentTests : IDisposable
{
    /// <summary>
    /// Read before the test body runs, because xUnit creates a new instance per case; a null here
    /// makes Dispose remove the variable again.
    /// </summary>
    private readonly string? _xdg = Environment.GetEnvironmentVariable("XDG_DATA_HOME");

    public void Dispose()
    {
        Environment.SetEnvironmentVariable("XDG_DATA_HOME", _xdg);
        // Runs even where the runtime was not started or was already shut down, so Shutdown has to
        // accept both.
        PlatformRuntime.Shutdown();
    }

    [Theory]
    [InlineData("/data/home", "/data/home/QFrame")]
    [InlineData("relative/ignored", null)]
    [InlineData("", null)]
    public void The_persistent_folder_is_the_product_folder_in_the_xdg_data_home(string xdg, string? expected)
    {
        Environment.SetEnvironmentVariable("XDG_DATA_HOME", xdg);
        var home = Environment.GetFolderPath(Environment.SpecialFolder.UserProfile);

        // A null expectation stands for the fallback: "relative/ignored" is not rooted, so the
        // path becomes .local/share/QFrame under the home folder.
        Assert.Equal(expected ?? Path.Combine(home, ".local", "share", "QFrame"), AppEnvironment.PersistentDataPath);
    }

    [Fact]
    public void Engine_options_override_the_folders_and_platform_until_shutdown()
    {
        PlatformRuntime.Start("/srv/app", "/srv/data", RuntimePlatform.Android, null, new NullRenderer(), () => { });

        Assert.Equal(("/srv/app", "/srv/data", RuntimePlatform.Android), (AppEnvironment.StreamingAssetsPath, AppEnvironment.PersistentDataPath, AppEnvironment.Platform));
        PlatformRuntime.Shutdown();

        Assert.Equal(Path.Combine(AppContext.BaseDirectory, "app"), AppEnvironment.StreamingAssetsPath);
        Assert.Equal(RuntimePlatform.LinuxPlayer, AppEnvironment.Platform);
        Assert.False(AppEnvironment.IsEditor);
    }

    [Theory]
    [InlineData(RuntimePlatform.LinuxEditor, true)]
    [InlineData(RuntimePlatform.OSXEditor, true)]
    [InlineData(RuntimePlatform.LinuxPlayer, false)]
    [InlineData(RuntimePlatform.Android, false)]
    public void Editors_are_told_apart_from_players(RuntimePlatform platform, bool isEditor)
    {
        AppEnvironment.Platform = platform;
        Assert.Equal(isEditor, AppEnvironment.IsEditor);
    }

    [Fact]
    public void A_failing_handler_does_not_keep_the_others_from_the_event()
    {
        var heard = new List<string>();
        // Subscribed before the recording handler on purpose: an ordinary multicast call would
        // stop at this exception and leave the list empty.
        AppEnvironment.FocusChanged += _ => throw new InvalidOperationException("handler failed");
        AppEnvironment.FocusChanged += focus => heard.Add($"focus {focus}");
        AppEnvironment.Quitting += () => throw new InvalidOperationException("handler failed");
        AppEnvironment.Quitting += () => heard.Add("quit");

        AppEnvironment.RaiseFocusChanged(false);
        AppEnvironment.RaiseQuitting();

        Assert.Equal(["focus False", "quit"], heard);
    }
}
