using Framework.DependencyInjection;
using Injection;

namespace Boot;

/// <summary>The running host over its container; disposing it disposes the container and everything the container tracks.</summary>
public sealed class App : IApp, IDisposable
{
    private bool mDisposed;

    public App(Container container)
    {
        Container = container ?? throw new ArgumentNullException(nameof(container));
    }

    /// <summary>Set by the builder once it is done; it is the container itself.</summary>
    public IServiceProvider Provider { get; internal set; } = null!;

    public Container Container { get; }

    public void TrackDisposable(object instance, int disposalOrder) => Container.TrackDisposable(instance, disposalOrder);

    public void Dispose()
    {
        if (mDisposed)
        {
            return;
        }
        Container.Dispose();
        mDisposed = true;
    }
}
