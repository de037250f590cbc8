/*
 * Checks that Preferences keeps typed values in memory, writes them on Save or runtime shutdown,
 * and replaces its file without damaging the old one. The store is static, so each test gets its
 * own temp folder as PersistentDataPath. Calling Reset drops the values in memory without saving,
 * which makes later reads come from the file.
 */
namespace Engine.Tests;

[Collection(StaticsCollection.Name)]
public sealed class PreferencesTests : IDisposable
{
    private readonly TempFolder _folder = new();

    public PreferencesTests()
    {
        // The folder is set before the reset, so whatever the store loads next comes from the
        // empty temp folder and not from an earlier test's data.
        AppEnvironment.PersistentDataPath = _folder.Path;
        Preferences.Reset();
    }

    public void Dispose()
    {
        Preferences.Reset();
        AppEnvironment.Reset();
        _folder.Dispose();
    }

    [Fact]
    public void Saved_values_come_back_after_a_reload_with_their_types()
    {
        Preferences.SetString("UploadLogs", "1");
        Preferences.SetInt("Volume", 7);
        Preferences.SetString("Name", "玩家");
        Preferences.SetInt("Gone", 3);
        Preferences.DeleteKey("Gone");
        Preferences.Save();

        // Without this the assertions would be met from memory and prove nothing about the file.
        Preferences.Reset();

        Assert.Equal("1", Preferences.GetString("UploadLogs"));
        Assert.Equal(7, Preferences.GetInt("Volume"));
        Assert.Equal("玩家", Preferences.GetString("Name"));
        Assert.False(Preferences.HasKey("Gone"));
        // A value of the other kind reads as the default.
        Assert.Equal(-1, Preferences.GetInt("UploadLogs", -1));
        Assert.Equal("none", Preferences.GetString("Volume", "none"));
        Assert.Equal("none", Preferences.GetString("Missing", "none"));
    }

    [Fact]
    public void Values_reach_the_file_only_when_saved()
    {
        Preferences.SetInt("Volume", 7);
        Assert.False(File.Exists(Preferences.FilePath));

        // The unsaved value is gone afterwards, which shows that Reset does not write.
        Preferences.Reset();
        Assert.False(Preferences.HasKey("Volume"));
    }

    [Fact]
    public void A_failed_save_leaves_the_previous_file_whole()
    {
        Preferences.SetString("Key", "old");
        Preferences.Save();
        var before = File.ReadAllBytes(Preferences.FilePath);
        // The temp file cannot be created where a folder of that name stands.
        Directory.CreateDirectory(Preferences.FilePath + ".tmp");

        Preferences.SetString("Key", "new");
        // The exception type for a path blocked by a folder differs by platform, so both are
        // accepted.
        Assert.True(Record.Exception(Preferences.Save) is IOException or UnauthorizedAccessException);

        Assert.Equal(before, File.ReadAllBytes(Preferences.FilePath));
        // Memory may still hold "new" after the failed save; dropping it shows what a restart
        // would find.
        Preferences.Reset();
        Assert.Equal("old", Preferences.GetString("Key"));
    }

    [Fact]
    public void A_save_that_fails_after_writing_the_temp_file_removes_it()
    {
        // The rename cannot replace a folder that holds a file.
        _folder.Write(Path.Combine(Preferences.FileName, "inside"), "x");

        Preferences.SetString("Key", "value");
        Assert.IsAssignableFrom<IOException>(Record.Exception(Preferences.Save));

        // The final rename fails here, later than in the test above, so a temp file already exists
        // and Save has to clean it up before the exception leaves.
        Assert.False(File.Exists(Preferences.FilePath + ".tmp"));
    }

    [Fact]
    public void A_save_replaces_the_file_and_leaves_no_temp_file()
    {
        Preferences.SetString("Key", "first");
        Preferences.Save();
        Preferences.SetString("Key", "second");
        Preferences.Save();

        // Comparing the whole listing catches leftover files under any name.
        Assert.Equal([Preferences.FilePath], Directory.GetFiles(_folder.Path));
        Preferences.Reset();
        Assert.Equal("second", Preferences.GetString("Key"));
    }

    [Theory]
    [InlineData("not json")]
    [InlineData("[1, 2]")]
    [InlineData("")]
    public void An_unreadable_file_gives_an_empty_store_that_can_be_saved_again(string content)
    {
        // Written after the constructor's reset and before the first access, so HasKey is what
        // meets the bad content. "[1, 2]" is valid JSON but not an object of keys.
        _folder.Write(Preferences.FileName, content);

        Assert.False(Preferences.HasKey("Key"));
        Preferences.SetInt("Key", 1);
        Preferences.Save();

        Preferences.Reset();
        Assert.Equal(1, Preferences.GetInt("Key"));
    }

    [Fact]
    public void Shutdown_saves_changed_values()
    {
        // Hands the folder over as a start option, since shutdown must save while that path is
        // still in force.
        PlatformRuntime.Start(null, _folder.Path, null, null, new NullRenderer(), () => { });
        Preferences.SetString("Key", "kept");

        PlatformRuntime.Shutdown();

        // Shutdown has dropped the folder override, so it must be set again before the value can
        // be read back.
        AppEnvironment.PersistentDataPath = _folder.Path;
        Assert.Equal("kept", Preferences.GetString("Key"));
    }
}
