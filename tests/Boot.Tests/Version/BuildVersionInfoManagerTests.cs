using Boot.Tests.AssetPackage;
using Microsoft.Extensions.Logging;
using Newtonsoft.Json;

namespace Boot.Tests.Version;

[Collection(StaticsCollection.Name)]
public sealed class BuildVersionInfoManagerTests : IDisposable
{
    private const string FullRecord = """{"Area":"CN","BuildType":"Release","PlatformType":"Android","BuildVersion":45,"AppVersion":"1.2.3","Extra":true}""";
    private readonly TempFolder _app = new();
    private readonly LogRecorder _log = new();
    private readonly EngineScope _engine;
    private readonly ILogger _logger;

    public BuildVersionInfoManagerTests()
    {
        _engine = new EngineScope(_app.Path);
        _logger = _log.CreateFactory().CreateLogger("Boot");
    }

    public void Dispose()
    {
        _engine.Dispose();
        _app.Dispose();
    }

    private BuildVersionInfoManager InitWith(string json)
    {
        _app.Write("config/build_version_config.json", json);
        BuildVersionInfoManager.Instance.Init(_logger);
        return BuildVersionInfoManager.Instance;
    }

    [Fact]
    public void The_record_is_read_logged_and_named()
    {
        var manager = InitWith(FullRecord);

        Assert.Equal("config/build_version_config.json", manager.InfoCfgPath);
        Assert.Equal("CNReleaseAndroid_1.2.3_B45", manager.Info!.ToString());
        var line = Assert.Single(_log.Entries);
        Assert.Equal(LogLevel.Information, line.Level);
        Assert.Equal("打包版本信息:" + FullRecord, line.Text);
        Assert.Equal(["buildInfoStr"], line.ParameterNames);
    }

    [Fact]
    public void Missing_keys_keep_the_defaults()
    {
        var info = InitWith("""{"BuildType":"Debug"}""").Info!;
        Assert.Equal(("CN", "Debug", null, 0, null), (info.Area, info.BuildType, info.PlatformType, info.BuildVersion, info.AppVersion));
        Assert.Equal("CNDebug__B0", info.ToString());
    }

    [Theory]
    [InlineData(44, false)]
    [InlineData(45, false)]
    [InlineData(46, true)]
    [InlineData(int.MinValue, false)]
    public void NeedFullUpdate_compares_build_numbers(int serverBuild, bool needed) =>
        Assert.Equal(needed, InitWith(FullRecord).NeedFullUpdate(serverBuild));

    [Theory]
    [InlineData("null", typeof(JsonSerializationException))]
    [InlineData("{\"BuildVersion\": \"many\"}", typeof(JsonReaderException))]
    [InlineData("[1, 2]", typeof(JsonSerializationException))]
    [InlineData("{", typeof(JsonSerializationException))]
    public void A_file_that_is_not_a_record_fails_and_keeps_the_earlier_record(string json, Type error)
    {
        var earlier = InitWith(FullRecord).Info;
        var thrown = Record.Exception(() => InitWith(json));
        Assert.IsAssignableFrom(error, thrown);
        Assert.Same(earlier, BuildVersionInfoManager.Instance.Info);
        Assert.Single(_log.Entries);
    }

    [Fact]
    public void A_missing_file_fails_and_NeedFullUpdate_needs_a_record()
    {
        Assert.Throws<FileNotFoundException>(() => BuildVersionInfoManager.Instance.Init(_logger));
        Assert.Null(BuildVersionInfoManager.Instance.Info);
        Assert.Throws<InvalidOperationException>(() => BuildVersionInfoManager.Instance.NeedFullUpdate(1));
        Assert.Empty(_log.Entries);
    }
}
