using Boot;
using Framework.DependencyInjection;
using Framework.FirstPass.Runtime;
using Launch.Net;
using Launch.Tables;
using Microsoft.Extensions.DependencyInjection;
using QConfig;

namespace Launch;

/// <summary>The game's own services: the frame hooks, the configuration manager, the tables and the network.</summary>
public sealed class LaunchInstaller : ContainerInstaller
{
    public override void Install()
    {
        Services.AddComponentOnNewSceneObject<FrameUpdates>(keepAcrossScenes: true);
        Services.AddComponentOnNewSceneObject<ConfigManager>(keepAcrossScenes: true);
        Services.AddSingleton<GameTables>();
        Services.AddSingleton<GameNetwork>();
    }
}
