using Engine;
using Framework.DependencyInjection;
using Injection;
using Microsoft.Extensions.DependencyInjection;

namespace Boot;

/// <summary>Makes the host's container and fills it from installers, also while it is already in use.</summary>
public sealed class AppBuilder : IAppBuilder
{
    private const string kAppSceneObjectName = "App";

    private readonly App mApp;

    public AppBuilder()
        : this(AppBuilderOptions.sDefault)
    {
    }

    public AppBuilder(AppBuilderOptions options)
    {
        ArgumentNullException.ThrowIfNull(options);
        var rules = ContainerRules.Default.WithPropertySelector(InjectAttributeSelector.Properties(options.IfUnresolved));
        var container = new Container(rules).WithDependencyInjectionAdapter(descriptors: null, registerDescriptor: null, RegistrySharing.Share);
        mApp = new App(container);
        if (EngineLoop.IsPlayingNow)
        {
            // The host ends with this object: destroying it disposes the container.
            var appObject = new SceneObject(kAppSceneObjectName);
            DestroySignal.Of(appObject).Destroyed += mApp.Dispose;
            SceneObject.KeepAcrossLoads(appObject);
        }
        container.Register(ServiceDescriptor.Singleton<IApp>(mApp));
        mApp.Provider = container;
    }

    public IApp App => mApp;

    /// <summary>Runs the installer's Install, copies its services into the container, then runs its installed callbacks once.</summary>
    public void PopulateInstaller(IContainerInstaller containerInstaller)
    {
        ArgumentNullException.ThrowIfNull(containerInstaller);
        containerInstaller.Install();
        mApp.Container.Populate(containerInstaller.Services);
        containerInstaller.InstalledCallback?.Invoke(mApp.Container);
    }

    public void CleanCache<T>() => mApp.Container.ClearCache(typeof(T));

    public IApp Build() => mApp;
}
