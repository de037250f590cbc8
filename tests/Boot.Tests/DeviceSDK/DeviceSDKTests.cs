/*
 * Checks which bridge `Boot.DeviceSDK.Instance` yields on a platform and how that bridge reads app
 * files. Each test starts an `EngineScope` over the `app` folder inside a temporary root and then
 * asks for the instance, so files a test needs are written first. `WriteApp` puts a file inside
 * `app`, while `_root.Write` puts it beside `app`, where a bridge must not reach it. The Android
 * test swaps in a `RecordingJavaBridge` and compares the calls that arrive there.
 */
using Boot.Tests.AssetPackage;
using Engine;

namespace Boot.Tests.DeviceSDK;

/// <summary>
/// The bridge instance and `JavaBridge.Current` are static, so these tests share a collection,
/// which xUnit runs one test at a time.
/// </summary>
[Collection(StaticsCollection.Name)]
public sealed class DeviceSDKTests : IDisposable
{
    private readonly TempFolder _root = new();

    public void Dispose() => _root.Dispose();

    private string App => Path.Combine(_root.Path, "app");

    private void WriteApp(string path, string text) => _root.Write(Path.Combine("app", path), text);

    [Theory]
    [InlineData(RuntimePlatform.LinuxPlayer)]
    [InlineData(RuntimePlatform.WindowsPlayer)]
    [InlineData(RuntimePlatform.LinuxEditor)]
    [InlineData(RuntimePlatform.IPhonePlayer)]
    public void Desktops_and_editors_get_the_default_bridge_once(RuntimePlatform platform)
    {
        using var engine = new EngineScope(App, platform);
        var bridge = Boot.DeviceSDK.Instance;
        Assert.IsType<DeviceSDKDefault>(bridge);
        Assert.Same(bridge, Boot.DeviceSDK.Instance);
    }

    [Fact]
    public void Android_gets_the_java_bridge_and_calls_Init_once_with_the_activity()
    {
        using var engine = new EngineScope(App, RuntimePlatform.Android);
        var java = new RecordingJavaBridge { Answers = { ["ReadAllText"] = "text", ["FileExists"] = true, ["joinQQGroup"] = true } };
        // Has to be set before `Instance` is first read, because that read looks up the Java class
        // and calls `Init`.
        JavaBridge.Current = java;

        var bridge = Boot.DeviceSDK.Instance;
        Assert.Same(bridge, Boot.DeviceSDK.Instance);
        Assert.IsType<DeviceSDKAndroid>(bridge);
        Assert.Equal(["com.parv.sdk.utils.AndroidUtils"], java.FoundClasses);
        var init = Assert.Single(java.Calls);
        Assert.Equal("Init", init.Method);
        Assert.Same(java.Activity, Assert.Single(init.Args));

        Assert.Equal("text", bridge.ReadAllText("config/x.json"));
        Assert.True(bridge.FileExists("pkgs/Boot", "a.bundle"));
        Assert.True(bridge.JoinQQGroup("android-key", "ios-uid", "ios-key"));
        bridge.OpenNetworkSettings();
        Assert.True(bridge.CanReboot);
        bridge.Reboot("重启中");

        // `Skip(1)` drops the `Init` call checked above. The joined arguments show that
        // `FileExists` passes folder and name separately and that `joinQQGroup` gets the first key
        // alone. `OpenNetworkSettings` and `CanReboot` are missing from the list, so a Java call
        // from either would fail here.
        Assert.Equal(
            [("ReadAllText", "config/x.json"), ("FileExists", "pkgs/Boot|a.bundle"), ("joinQQGroup", "android-key"), ("reBoot", "重启中")],
            java.Calls.Skip(1).Select(c => (c.Method, string.Join("|", c.Args))));
    }

    [Fact]
    public void The_default_bridge_reads_the_streaming_assets_folder()
    {
        // The text expected below lacks the leading byte order mark, so `ReadAllText` has to drop
        // it.
        WriteApp("config/a.json", "\uFEFF{\"k\":1}");
        WriteApp("pkgs/Boot/Boot.version", "1");
        using var engine = new EngineScope(App);
        var bridge = Boot.DeviceSDK.Instance;

        Assert.Equal("{\"k\":1}", bridge.ReadAllText("config/a.json"));
        Assert.True(bridge.FileExists("pkgs/Boot", "Boot.version"));
        Assert.False(bridge.FileExists("pkgs/Launch", "Boot.version"));
        Assert.False(bridge.JoinQQGroup("a", "b", "c"));
        // Nothing to assert: the call just must not throw on this platform.
        bridge.OpenNetworkSettings();
        Assert.False(bridge.CanReboot);
        var reboot = Assert.Throws<NotImplementedException>(() => bridge.Reboot("toast"));
        Assert.Equal("Editor & PC 等平台未实现热重启", reboot.Message);
    }

    [Theory]
    [InlineData("config/missing.json")]
    [InlineData("no-such-folder/a.json")]
    [InlineData("../outside.json")]
    [InlineData("config/../../outside.json")]
    [InlineData("/etc/hostname")]
    public void Files_outside_or_missing_are_file_not_found(string path)
    {
        // This file exists next to `app`, so `../outside.json` would be readable if the bridge
        // followed it. The exception therefore comes from leaving the folder, not from a missing
        // file.
        _root.Write("outside.json", "secret");
        WriteApp("config/a.json", "{}");
        using var engine = new EngineScope(App);
        Assert.Throws<FileNotFoundException>(() => Boot.DeviceSDK.Instance.ReadAllText(path));
    }

    [Theory]
    [InlineData("pkgs/Boot", "../../../etc/hostname")]
    [InlineData("..", "outside.json")]
    [InlineData("pkgs/Boot", "/etc/hostname")]
    [InlineData("/etc", "hostname")]
    public void FileExists_answers_false_for_paths_leaving_the_folder(string path, string fileName)
    {
        // The pair `..` and `outside.json` points at this existing file, so `false` cannot be
        // explained by its absence.
        _root.Write("outside.json", "x");
        WriteApp("pkgs/Boot/a", "a");
        using var engine = new EngineScope(App);
        Assert.False(Boot.DeviceSDK.Instance.FileExists(path, fileName));
    }
}
