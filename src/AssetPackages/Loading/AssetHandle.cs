using System.Runtime.CompilerServices;
using Engine;

namespace AssetPackages;

/// <summary>
/// A counted hold on a loaded asset. Release it when done; the asset is unloaded by the package's
/// unload-unused once no handle holds it. Awaiting a handle waits for its load and never raises:
/// check <see cref="Status"/>.
/// </summary>
public sealed class AssetHandle : IDisposable
{
    private AssetProvider? _provider;

    internal AssetHandle(AssetProvider provider) => _provider = provider;

    /// <summary>False once released, or when the package unloaded everything.</summary>
    public bool IsValid => _provider is { IsDestroyed: false };

    public string Address => _provider?.Address ?? "";

    public OperationStatus Status => _provider?.Status ?? OperationStatus.None;

    public bool IsDone => _provider?.IsDone ?? true;

    public string Error => _provider?.Error ?? "Handle was released.";

    public float Progress => _provider?.Progress ?? 0f;

    /// <summary>The asset, or null while loading, after a failure or once released.</summary>
    public object? AssetObject => _provider is { Status: OperationStatus.Succeeded } provider ? provider.Asset : null;

    public Task Task => _provider?.Task ?? Task.CompletedTask;

    public T? GetAsset<T>() where T : class => AssetObject as T;

    public TaskAwaiter<AssetHandle> GetAwaiter() => WaitAsync().GetAwaiter();

    /// <summary>Builds the scene objects of a loaded template.</summary>
    public SceneObject InstantiateSync(SceneObject? parent = null)
    {
        var template = GetAsset<SceneObjectTemplate>()
                       ?? throw new InvalidOperationException($"Asset '{Address}' is not a loaded template: {Error}");
        return template.Instantiate(parent);
    }

    /// <summary>Gives up this hold; a second call does nothing.</summary>
    public void Release()
    {
        var provider = Interlocked.Exchange(ref _provider, null);
        provider?.Release();
    }

    public void Dispose() => Release();

    /// <summary>
    /// Waits for the load; on the engine's main thread the progress (0 to 1) goes to
    /// <paramref name="progress"/> once per frame, and once more when the load has ended.
    /// </summary>
    public async Task<AssetHandle> WaitAsync(IProgress<float>? progress = null)
    {
        if (progress is not null && MainThread.IsCurrent && EngineLoop.IsPlayingNow)
        {
            while (!IsDone)
            {
                progress.Report(Progress);
                await EngineTask.NextFrame();
            }
        }
        await Task.ConfigureAwait(true);
        progress?.Report(Progress);
        return this;
    }
}
