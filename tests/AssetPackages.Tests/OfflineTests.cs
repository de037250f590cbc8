/*
 * Takes packages through offline mode end to end: content is written to a temporary folder, built
 * into the app folder, then loaded back through the package manager. xUnit creates a new instance
 * for each test, so each gets its own PackageWorkspace, whose constructor also restarts the
 * process-wide manager. StartBoot does the usual build, create and initialize steps in that order;
 * tests that need to look between those steps, or make them fail, carry them out themselves.
 */
using AssetPackage.RuntimeExtension;
using Engine;
using PackageBuilder.Tests;

namespace AssetPackages.Tests;

/// <summary>
/// Classes in the same xUnit collection do not run at the same time. That matters because creating
/// or disposing a workspace destroys the manager for the whole process.
/// </summary>
[Collection(StaticsCollection.Name)]
public sealed class OfflineTests : IDisposable
{
    private readonly PackageWorkspace _workspace = new();

    public OfflineTests()
    {
        // The leading byte order mark is written to disk as real bytes, so the load test can show
        // that it is gone from the decoded text.
        _workspace.Write("Boot", "Assets/Boot/hello.txt", "\uFEFFhello 世界");
        _workspace.Write("Boot", "Assets/Boot/data.bytes", [0, 1, 2, 250]);
        // Each pixel's colour depends on its position, so swapped axes or channels would show up
        // in the loaded image.
        _workspace.Write("Boot", "Assets/Boot/Images/dot.png", TestPng.Make(3, 2, (x, y) => ((byte)(x * 80), (byte)(y * 100), 7, (byte)(200 + x))));
        // This path lies outside Assets/Boot and ends up in the bundle that the builder enciphers.
        _workspace.Write("Boot", "Assets/Audio/click.txt", "click sound");
    }

    public void Dispose() => _workspace.Dispose();

    /// <summary>
    /// Builds from whatever content exists at the time of the call, so extra files must be written
    /// first. Given parameters replace the defaults entirely and must therefore set BuiltinRoot
    /// themselves. A failed start fails the test here.
    /// </summary>
    private async Task<ResourcePackage> StartBoot(OfflineParameters? parameters = null)
    {
        _workspace.BuildBuiltin("Boot", "1.0.0");
        var package = AssetPackageManager.CreatePackage("Boot");
        var init = await Await.Done(package.InitializeAsync(parameters ?? _workspace.Offline()));
        Assert.Equal(OperationStatus.Succeeded, init.Status);
        return package;
    }

    [Fact]
    public async Task Packages_start_from_the_app_folder_and_load_text_bytes_and_images()
    {
        var package = await StartBoot();

        Assert.True(package.IsInitialized);
        Assert.Equal("1.0.0", package.ActiveVersion);
        var text = package.LoadAsset<TextAsset>("Assets/Boot/hello.txt");
        Assert.Equal(OperationStatus.Succeeded, text.Status);
        Assert.Equal("hello 世界", text.GetAsset<TextAsset>()!.Text);
        Assert.Equal("hello", text.GetAsset<TextAsset>()!.Name);
        Assert.Equal([0, 1, 2, 250], package.LoadAsset<byte[]>("Assets/Boot/data.bytes").GetAsset<byte[]>());

        var image = await Await.Done(package.LoadAssetAsync<EngineImage>("Assets/Boot/Images/dot.png"));
        var pixels = image.GetAsset<EngineImage>()!;
        Assert.Equal((3, 2), (pixels.Width, pixels.Height));
        // Four bytes per pixel, rows from the top: pixel (2, 1) starts at (1 * 3 + 2) * 4 = 20.
        // Its values are 2 * 80 = 160, 1 * 100 = 100, 7 and 200 + 2 = 202.
        Assert.Equal(new byte[] { 160, 100, 7, 202 }, pixels.Rgba[20..24]);
        Assert.Contains(_workspace.Logger.Lines, l => l.StartsWith("I Package Boot initialized (Offline), version 1.0.0", StringComparison.Ordinal));
    }

    [Fact]
    public async Task Audio_bundles_are_enciphered_on_disk_and_read_through_the_decryption_hook()
    {
        var manifest = _workspace.BuildBuiltin("Boot", "1.0.0");
        var audio = Assert.Single(manifest.Bundles, b => b.Encrypted);
        Assert.Contains("audio", audio.Name);
        Assert.All(manifest.Bundles.Where(b => b != audio), b => Assert.False(b.Encrypted));
        // The manifest returned by BuildBuiltin comes from the CDN build, yet its file name is
        // looked up in the app folder. This works because both builds use the same content and
        // version.
        var stored = File.ReadAllBytes(Path.Combine(_workspace.BuiltinRoot, "Boot", audio.FileName));
        // A plain bundle would begin with the marker QPK1, so its absence shows that the stored
        // bytes were changed.
        Assert.False(stored.AsSpan(0, 4).SequenceEqual("QPK1"u8));

        var package = AssetPackageManager.CreatePackage("Boot");
        await Await.Done(package.InitializeAsync(_workspace.Offline()));
        Assert.Equal("click sound", package.LoadAsset<TextAsset>("Assets/Audio/click.txt").GetAsset<TextAsset>()!.Text);
        var viaAsync = await Await.Done(package.LoadAssetAsync<TextAsset>("Assets/Boot/hello.txt"));
        Assert.Equal(OperationStatus.Succeeded, viaAsync.Status);
    }

    [Fact]
    public async Task Without_a_decryption_service_an_enciphered_bundle_fails_to_load()
    {
        // Leaves out DecryptionServices. Initialization still succeeds, and the problem appears
        // only when the audio bundle is loaded, as a failed handle with an error text and no asset
        // rather than an exception.
        var package = await StartBoot(new OfflineParameters { BuiltinRoot = _workspace.BuiltinRoot });
        var handle = package.LoadAsset<TextAsset>("Assets/Audio/click.txt");
        Assert.Equal(OperationStatus.Failed, handle.Status);
        Assert.Contains("enciphered", handle.Error);
        Assert.Null(handle.AssetObject);
    }

    [Fact]
    public async Task Raw_file_packages_hold_one_file_per_bundle()
    {
        _workspace.Write("AudioBnk", "Assets/AudioBnk/Init.bnk", [9, 8, 7]);
        _workspace.Write("AudioBnk", "Assets/AudioBnk/Music.bnk", [1]);
        var manifest = _workspace.BuildBuiltin("AudioBnk", "3", BuildPipeline.RawFile);
        // Two files give two bundles. The loads below show that raw content can be read either as
        // a byte array or through TextAsset.Bytes.
        Assert.Equal(2, manifest.Bundles.Count);

        var package = AssetPackageManager.CreatePackage("AudioBnk");
        await Await.Done(package.InitializeAsync(_workspace.Offline()));
        Assert.Equal([9, 8, 7], package.LoadAsset<byte[]>("Assets/AudioBnk/Init.bnk").GetAsset<byte[]>());
        Assert.Equal([1], (await Await.Done(package.LoadAssetAsync<TextAsset>("Assets/AudioBnk/Music.bnk"))).GetAsset<TextAsset>()!.Bytes);
    }

    [Fact]
    public async Task Offline_packages_report_the_built_in_version_and_have_nothing_to_download()
    {
        var package = await StartBoot();

        var version = await Await.Done(package.RequestVersionAsync());
        Assert.Equal("1.0.0", version.PackageVersion);
        Assert.Equal(0, package.CreateDownloader(4, 1, 5).TotalDownloadCount);
        // Only 1.0.0 was built, so asking for another version must fail and leave the active one
        // in place.
        var other = await Await.Done(package.LoadManifestAsync("2.0.0"));
        Assert.Equal(OperationStatus.Failed, other.Status);
        Assert.Equal("1.0.0", package.ActiveVersion);
    }

    [Fact]
    public async Task A_package_without_files_in_the_app_folder_fails_to_start_and_can_be_retried()
    {
        var package = AssetPackageManager.CreatePackage("Launch");
        // Nothing has been built for Launch yet, so initialization finds no version file.
        var init = await Await.Done(package.InitializeAsync(_workspace.Offline()));

        Assert.Equal(OperationStatus.Failed, init.Status);
        Assert.Contains("no version file", init.Error);
        Assert.Equal(OperationStatus.Failed, package.InitializeStatus);
        // Await.Done hands back the failed operation for inspection, whereas awaiting the
        // operation itself throws with the same error text.
        var error = await Assert.ThrowsAsync<AssetOperationException>(async () => await init);
        Assert.Equal(init.Error, error.Message);
        Assert.Throws<InvalidOperationException>(() => package.LoadAsset<TextAsset>("x"));
        Assert.Contains(_workspace.Logger.Lines, l => l.StartsWith("E InitializeOperation failed", StringComparison.Ordinal));

        _workspace.Write("Launch", "Assets/Launch/a.txt", "a");
        _workspace.BuildBuiltin("Launch", "1");
        // The same package object is initialized again after its files appear. Only a failed start
        // may be repeated: once this one succeeds, the next call throws at once instead of
        // returning a failed operation.
        Assert.Equal(OperationStatus.Succeeded, (await Await.Done(package.InitializeAsync(_workspace.Offline()))).Status);
        Assert.Throws<InvalidOperationException>(() => package.InitializeAsync(_workspace.Offline()));
    }

    [Fact]
    public void The_manager_refuses_packages_before_it_starts_and_repeated_names()
    {
        // The workspace has already started the manager, so it is destroyed first to reach the
        // state before initialization.
        AssetPackageManager.Destroy();
        Assert.False(AssetPackageManager.IsInitialized);
        Assert.Throws<InvalidOperationException>(() => AssetPackageManager.CreatePackage("Boot"));
        AssetPackageManager.Initialize(_workspace.Logger);
        var boot = AssetPackageManager.CreatePackage("Boot");
        Assert.Same(boot, AssetPackageManager.GetPackage("Boot"));
        Assert.Null(AssetPackageManager.GetPackage("Nope"));
        // A repeated name is an invalid operation, while a malformed one such as "../Boot" is an
        // argument error; Assert.Throws matches the exact exception type.
        Assert.Throws<InvalidOperationException>(() => AssetPackageManager.CreatePackage("Boot"));
        Assert.Throws<ArgumentException>(() => AssetPackageManager.CreatePackage("../Boot"));
        AssetPackageManager.SetDefaultPackage(boot);
        Assert.Same(boot, AssetPackageManager.DefaultPackage);
    }

    [Fact]
    public async Task Completed_handlers_run_once_even_when_added_late()
    {
        var package = await StartBoot();
        var op = await Await.Done(package.RequestVersionAsync());
        var calls = 0;
        // The operation has already finished, so the handler must run during the subscription
        // itself; the count is checked before anything else is awaited.
        op.Completed += _ => calls++;
        Assert.Equal(1, calls);
        await op;
    }

    [Fact]
    public void Bundle_stream_key_matches_what_the_builder_uses()
    {
        var data = "plain"u8.ToArray();
        // Apply works in place, and a second pass with the same key restores the data. The check
        // in between guards against a cipher that leaves the bytes unchanged, which would pass the
        // round trip too.
        BundleCipher.Apply(data, BundleStream.KEY);
        Assert.NotEqual("plain"u8.ToArray(), data);
        BundleCipher.Apply(data, BundleStream.KEY);
        Assert.Equal("plain"u8.ToArray(), data);
    }
}
