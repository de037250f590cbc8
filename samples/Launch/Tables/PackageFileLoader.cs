/*
 * Serves table files out of a resource package, either within the call or later through a task.
 * Both paths load a text asset, turn it into a string or bytes and hand that to the request. A
 * file that is absent or does not load ends the request with null, so the requester learns of the
 * failure instead of waiting.
 */
using AssetPackages;
using Engine;
using QConfig;

namespace Launch.Tables;

/// <summary>
/// Reads the table files from a resource package, addressed by their path in it: the tables travel with the
/// package, so a package update brings new tables as it brings new code.
/// </summary>
public sealed class PackageFileLoader : IFileLoader
{
    private readonly ResourcePackage mPackage;

    public PackageFileLoader(ResourcePackage package)
    {
        ArgumentNullException.ThrowIfNull(package);
        mPackage = package;
    }

    public void Initialize(ConfigManager manager)
    {
    }

    public void LoadFile(string file, bool isBinary, bool async, ConfigRequestBase request)
    {
        if (!mPackage.HasAsset(file))
        {
            EngineLog.Error($"table file {file} is not in package {mPackage.PackageName}");
            request.EndLoading(null);
            return;
        }

        if (async)
        {
            LoadLaterAsync(file, isBinary, request).Forget();
            return;
        }

        // The handle is released after EndLoading returns, so the content is handed over while the
        // asset is still held.
        using var handle = mPackage.LoadAsset<TextAsset>(file);
        request.EndLoading(Content(handle, isBinary));
    }

    public bool Exists(string file) => mPackage.HasAsset(file);

    private async Task LoadLaterAsync(string file, bool isBinary, ConfigRequestBase request)
    {
        // Stays null if the load throws, so the finally block still ends the request.
        object? content = null;
        try
        {
            using var handle = await mPackage.LoadAssetAsync<TextAsset>(file);
            content = Content(handle, isBinary);
        }
        finally
        {
            request.EndLoading(content);
        }
    }

    private static object? Content(AssetHandle handle, bool isBinary)
    {
        var asset = handle.GetAsset<TextAsset>();
        if (asset == null)
        {
            EngineLog.Error($"table file {handle.Address} did not load: {handle.Error}");
            return null;
        }

        return isBinary ? asset.Bytes : asset.Text;
    }
}
