using Engine;

namespace AssetPackages;

/// <summary>
/// One loaded asset of a package, shared by every handle to the same address and type and counted by
/// them. It holds its bundle, and for templates the images they refer to, until it is unloaded.
/// </summary>
internal sealed class AssetProvider(ResourcePackage package, BundleRecord? bundle, string address, Type assetType) : AssetOperation
{
    private readonly List<AssetHandle> _dependencies = [];
    private BundleLoader? _bundle;
    private volatile object? _asset;
    private volatile bool _destroyed;

    /// <summary>The bundle the active manifest named at load time; none for an unknown address.</summary>
    public BundleRecord? Bundle { get; } = bundle;

    public string Address { get; } = address;
    public Type AssetType { get; } = assetType;

    /// <summary>Handles holding the asset; guarded by the package.</summary>
    public int RefCount { get; set; }

    public object? Asset => _destroyed ? null : _asset;

    public bool IsDestroyed => _destroyed;

    public void Begin(bool synchronous)
    {
        if (synchronous)
        {
            RunNow(LoadNow);
        }
        else
        {
            Start(LoadLaterAsync);
        }
    }

    /// <summary>Blocks until a load another caller started has ended.</summary>
#pragma warning disable VSTHRD002 // the synchronous wait is this member's contract; loads run on the thread pool
    public void WaitForCompletion() => Task.Wait();
#pragma warning restore VSTHRD002

    public void Release()
    {
        package.ReleaseAsset(this);
    }

    public void Destroy()
    {
        if (_destroyed)
            return;
        _destroyed = true;
        _asset = null;
        Unhold();
    }

    private void LoadNow()
    {
        var bundle = AcquireBundle();
        try
        {
            bundle.Load();
            Progress = 0.5f;
            _asset = Decode(bundle);
        }
        catch
        {
            Unhold();
            throw;
        }
    }

    private async Task LoadLaterAsync()
    {
        var bundle = AcquireBundle();
        try
        {
            await bundle.LoadAsync().ConfigureAwait(false);
            Progress = 0.5f;
            _asset = Decode(bundle);
        }
        catch
        {
            Unhold();
            throw;
        }
    }

    private BundleLoader AcquireBundle() => _bundle = package.AcquireBundle(
        Bundle ?? throw new KeyNotFoundException($"Package {package.PackageName} has no asset '{Address}'."));

    private object Decode(BundleLoader bundle)
    {
        var asset = AssetDecoder.Decode(bundle.Read(Address), bundle.KindOf(Address), Address, AssetType);
        if (asset is SceneObjectTemplate template)
        {
            foreach (var imageAddress in template.ImageAddresses.ToList())
            {
                var image = package.LoadAsset<EngineImage>(imageAddress);
                _dependencies.Add(image);
                if (image.Status == OperationStatus.Failed)
                    PackageLog.Warning($"Template '{Address}': image '{imageAddress}' did not load: {image.Error}");
                template.BindImage(imageAddress, image.GetAsset<EngineImage>());
            }
        }
        return asset;
    }

    /// <summary>Drops the bundle and images; a failed load does so at once, without waiting for the unload.</summary>
    private void Unhold()
    {
        ReleaseDependencies();
        if (_bundle is { } bundle)
            package.ReleaseBundle(bundle);
        _bundle = null;
    }

    private void ReleaseDependencies()
    {
        foreach (var dependency in _dependencies)
            dependency.Release();
        _dependencies.Clear();
    }
}
