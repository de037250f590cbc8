using Framework.DependencyInjection;
using Microsoft.Extensions.DependencyInjection;

namespace Boot;

/// <summary>An installer with a service collection of its own and a multicast installed callback.</summary>
public abstract class ContainerInstaller : IContainerInstaller
{
    public virtual IServiceCollection Services { get; protected set; } = new ServiceCollection();

    public virtual Action<IServiceProvider>? InstalledCallback { get; private set; }

    public abstract void Install();

    public virtual void RegisterInstalledCallback(Action<IServiceProvider>? callback) => InstalledCallback += callback;
}
