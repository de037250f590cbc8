using System.Security.Cryptography;
using AssetPackages;
using Boot.Tests.AssetPackage;
using Engine;
using PackageBuilder;
using TestPeers.Http;

namespace Boot.Tests.BootSequence;

/// <summary>
/// Host-mode boots of an app folder signed with a key of the test's own, against a loopback server directory and a
/// loopback CDN that offers the code packages at 2.0.0: which launcher runs tells which code the boot took.
/// </summary>
[Collection(StaticsCollection.Name)]
public sealed class CodeUpdateBootTests : IAsyncLifetime
{
    private const string NewVersion = "2.0.0";
    private const string DirectoryPath = "/servers.json";

    private readonly BootScope _boot = new();
    private readonly TempFolder _published = new();
    private readonly ECDsa _key = ECDsa.Create(ECCurve.NamedCurves.nistP256);
    private LoopbackHttpServer _cdn = null!;
    private LoopbackHttpServer _directory = null!;

    private string CdnFolder => Path.Combine(_published.Path, "cdn");

    public async Task InitializeAsync()
    {
        Directory.CreateDirectory(CdnFolder);
        _cdn = await LoopbackHttpServer.StartAsync(CdnFolder);
        _directory = await LoopbackHttpServer.StartAsync();
        _directory.Map(DirectoryPath, $$"""
            { "default": { "Name": "loopback", "CdnUrl": "{{_cdn.BaseUrl}}",
                           "PackageUpdaterOptions": { "Enable": true, "LimitDownloadSizeMB": 100 } } }
            """);
    }

    public async Task DisposeAsync()
    {
        _boot.Dispose();
        await _cdn.DisposeAsync();
        await _directory.DisposeAsync();
        _published.Dispose();
        _key.Dispose();
    }

    /// <summary>Builds Launch and HotUpdate at 2.0.0 with the launcher of <paramref name="launcherVersion"/> into <paramref name="cdn"/>/PC/.</summary>
    private void Publish(string launcherVersion, ECDsa? signingKey, string cdn)
    {
        var content = Path.Combine(_published.Path, "content-" + launcherVersion);
        var image = Path.Combine(content, "packages", "HotUpdate", "Assets", "HotUpdateData", "Dlls", "Launch.dll.bytes");
        Directory.CreateDirectory(Path.GetDirectoryName(image)!);
        File.WriteAllBytes(image, LaunchImages.Launcher(launcherVersion));
        foreach (var name in new[] { "Launch", "HotUpdate" })
        {
            PackageBuild.Build(new PackageSpec(name, BuildPipeline.Scriptable), [SampleApp.ContentRoot, _boot.ContentFolder, content], NewVersion,
                Path.Combine(cdn, "PC", name), signingKey: signingKey);
        }
    }

    /// <summary>Boots the app folder (version 1.0.0, launcher "1") until the hot-update entry point is entered.</summary>
    private void Boot()
    {
        _boot.Start(playMode: PlayMode.Host, signingKey: _key, arrangeApp: () => File.WriteAllText(
            Path.Combine(_boot.AppFolder, "config", "client_config.json"),
            $$"""{ "ServerListUrls": ["{{_directory.BaseUrl + DirectoryPath}}"] }"""));
        _boot.CreateBootMain();
        // Frames that take no time: the update's budget does not run out while the loopback servers answer.
        _boot.StepUntil(() => LaunchHook.sBuilder != null, TimeSpan.Zero);
    }

    private void AssertOldCodeBootedAfterRefusal(string reason)
    {
        Assert.Equal("1", LaunchHook.sVersion);
        Assert.Equal("1.0.0", AssetPackageManager.GetPackage("HotUpdate")!.ActiveVersion);
        Assert.Contains(_boot.Lines, line => line.Type == LogType.Error
            && line.Text.Contains("Manifest HotUpdate_2.0.0.json of package HotUpdate is refused: " + reason, StringComparison.Ordinal));
        Assert.Contains(_boot.Lines, line => line.Text.Contains("Update packages or bundles fail. Ignore.", StringComparison.Ordinal));
    }

    [Fact]
    public void A_newer_version_signed_with_the_apps_key_is_taken_and_its_code_runs()
    {
        Publish("2", _key, CdnFolder);

        Boot();

        Assert.Equal("2", LaunchHook.sVersion);
        Assert.Equal((NewVersion, NewVersion), (AssetPackageManager.GetPackage("HotUpdate")!.SavedVersion, AssetPackageManager.GetPackage("Launch")!.SavedVersion));
    }

    [Fact]
    public void An_unsigned_manifest_is_refused_and_the_old_version_boots()
    {
        Publish("2", signingKey: null, CdnFolder);

        Boot();

        AssertOldCodeBootedAfterRefusal("it has no signature");
    }

    [Fact]
    public void A_code_file_and_its_manifest_entry_replaced_without_a_new_signature_are_refused_and_the_old_version_boots()
    {
        Publish("2", _key, CdnFolder);
        // The attacker's build: another launcher, its file and the manifest entry with the matching hash, but no key.
        var forged = Path.Combine(_published.Path, "forged");
        Publish("forged", signingKey: null, forged);
        foreach (var file in Directory.GetFiles(Path.Combine(forged, "PC", "HotUpdate")))
            File.Copy(file, Path.Combine(CdnFolder, "PC", "HotUpdate", Path.GetFileName(file)), overwrite: true);

        Boot();

        AssertOldCodeBootedAfterRefusal("its signature does not verify");
        Assert.DoesNotContain(_cdn.Requests, request => request.Contains("hotupdate_assets_hotupdatedata_dlls_", StringComparison.Ordinal));
    }
}
