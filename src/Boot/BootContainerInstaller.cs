/*
 * Fills the installer's own service collection with the services BootMain resolves step by step
 * after PopulateInstaller; RegisterMessageBus also adds an installed callback, through which the
 * message bus receives the finished provider.
 */
using Boot.AssetPackage;
using Framework.DependencyInjection;
using Microsoft.Extensions.DependencyInjection;

namespace Boot;

/// <summary>The boot's registrations, in the order the boot driver relies on.</summary>
public sealed class BootContainerInstaller : ContainerInstaller
{
    public override void Install()
    {
        Services.AddQLogger();
        Services.AddScoped<HotUpdateProgressTracker>();
        Services.AddScoped<HotUpdateLoader>();
        Services.AddSingleton<AssetPackageInitializer>();
        Services.AddComponentOnNewSceneObject<BackgroundToolManager>(keepAcrossScenes: true);
        Services.AddComponentOnNewSceneObject<FileLogServices>(keepAcrossScenes: true);
        Services.AddCrashReporterService();
        this.RegisterMessageBus();
    }
}
