using Framework.DependencyInjection;

namespace Boot;

/// <summary>An installer whose registrations are an action.</summary>
public sealed class AnonymousContainerInstaller : ContainerInstaller
{
    private readonly Action<IContainerInstaller>? mInstallAction;

    public AnonymousContainerInstaller(Action<IContainerInstaller>? installAction)
    {
        mInstallAction = installAction;
    }

    public override void Install() => mInstallAction?.Invoke(this);
}
