/*
 * Tests how asset handles share loaded assets and when these are unloaded, on an offline package
 * built afresh for each test. Loading raises the counts of loaded assets and bundles, releasing a
 * handle merely gives up its claim, and UnloadUnusedAssetsAsync does the actual removal. The
 * assets under A share one bundle, which is what the bundle counts rely on. The collection
 * attribute keeps these tests from running beside others of that collection, as
 * AssetPackageManager is static.
 */
using Engine;

namespace AssetPackages.Tests;

[Collection(StaticsCollection.Name)]
public sealed class HandleTests : IDisposable
{
    private readonly PackageWorkspace _workspace = new();
    private readonly ResourcePackage _package;

    public HandleTests()
    {
        _workspace.Write("Boot", "Assets/A/one.txt", "1");
        _workspace.Write("Boot", "Assets/A/two.txt", "2");
        _workspace.Write("Boot", "Assets/B/three.txt", "3");
        _workspace.BuildBuiltin("Boot", "1");
        _package = AssetPackageManager.CreatePackage("Boot");
        _package.InitializeAsync(_workspace.Offline()).Task.Wait(TimeSpan.FromSeconds(20));
    }

    public void Dispose() => _workspace.Dispose();

    [Fact]
    public void Handles_share_one_asset_and_unload_only_when_all_are_released()
    {
        var first = _package.LoadAsset<TextAsset>("Assets/A/one.txt");
        var second = _package.LoadAsset<TextAsset>("Assets/A/one.txt");
        var sibling = _package.LoadAsset<TextAsset>("Assets/A/two.txt");
        Assert.Same(first.AssetObject, second.AssetObject);
        // Three handles, but two distinct assets, both from the bundle of Assets/A; the bundle of
        // Assets/B has not been opened.
        Assert.Equal((2, 1), (_package.LoadedAssetCount, _package.LoadedBundleCount));

        first.Release();
        // A second release of the same handle must not count again: otherwise it would use up the
        // claim of second, and the unload below would remove one asset instead of none.
        first.Release();
        Assert.False(first.IsValid);
        Assert.Null(first.AssetObject);
        Assert.Equal(0, _package.UnloadUnusedAssetsAsync().UnloadedAssetCount);

        second.Dispose();
        var unload = _package.UnloadUnusedAssetsAsync();
        Assert.Equal(OperationStatus.Succeeded, unload.Status);
        Assert.Equal(1, unload.UnloadedAssetCount);
        // The bundle stays open because sibling still uses an asset from it.
        Assert.Equal((1, 1), (_package.LoadedAssetCount, _package.LoadedBundleCount));
        Assert.Equal("2", sibling.GetAsset<TextAsset>()!.Text);

        sibling.Release();
        _package.UnloadUnusedAssetsAsync();
        Assert.Equal((0, 0), (_package.LoadedAssetCount, _package.LoadedBundleCount));
    }

    [Fact]
    public async Task Async_loads_report_progress_and_share_with_sync_loads()
    {
        var later = _package.LoadAssetAsync<TextAsset>("Assets/B/three.txt");
        // Loads the same address synchronously while the asynchronous load may still be running;
        // both must end with one object.
        var now = _package.LoadAsset<TextAsset>("Assets/B/three.txt");
        Assert.Equal(OperationStatus.Succeeded, now.Status);
        // ContinueWith hands back the handle itself, whatever the task's own result is.
        var awaited = await later.Task.WaitAsync(TimeSpan.FromSeconds(20)).ContinueWith(_ => later);
        Assert.Same(now.AssetObject, awaited.AssetObject);
        Assert.Equal(1f, awaited.Progress);
        Assert.Same(later, await later);
    }

    /// <summary>
    /// Two different causes: an address that no manifest entry has, and a text asset requested as
    /// an image.
    /// </summary>
    [Theory]
    [InlineData("Assets/none.txt", "has no asset")]
    [InlineData("Assets/A/one.txt", "cannot be loaded as")]
    public async Task Failed_loads_give_failed_handles_without_an_asset(string address, string error)
    {
        var sync = _package.LoadAsset<EngineImage>(address);
        var async = await Await.Done(_package.LoadAssetAsync<EngineImage>(address));
        foreach (var handle in new[] { sync, async })
        {
            Assert.Equal(OperationStatus.Failed, handle.Status);
            Assert.Contains(error, handle.Error);
            Assert.Null(handle.AssetObject);
            Assert.Throws<InvalidOperationException>(() => handle.InstantiateSync());
        }
        Assert.Contains(_workspace.Logger.Lines, l => l.StartsWith("E ", StringComparison.Ordinal) && l.Contains(error, StringComparison.Ordinal));
    }

    [Fact]
    public void Destroying_the_manager_invalidates_handles()
    {
        var handle = _package.LoadAsset<TextAsset>("Assets/A/one.txt");
        // The handle is still unreleased here, so destroying the manager has to invalidate it by
        // itself.
        AssetPackageManager.Destroy();
        Assert.False(handle.IsValid);
        Assert.Null(handle.AssetObject);
        Assert.Equal(0, _package.LoadedBundleCount);
    }
}
