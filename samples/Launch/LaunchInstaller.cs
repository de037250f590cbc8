using Boot;
using Framework.DependencyInjection;
using Framework.FirstPass.Runtime;

namespace Launch;

/// <summary>The game's own services. The configuration and network demos register theirs here.</summary>
public sealed class LaunchInstaller : ContainerInstaller
{
    public override void Install()
    {
        Services.AddComponentOnNewSceneObject<FrameUpdates>(keepAcrossScenes: true);
    }
}
