using Framework.DependencyInjection;
using Injection.Messaging;

namespace Boot;

public static class MessageBusContainerInstallerExtensions
{
    /// <summary>Adds the message bus to the installer; once populated, the container becomes the bus's global provider.</summary>
    public static void RegisterMessageBus(this IContainerInstaller installer)
    {
        installer.Services.AddMessageBus();
        installer.RegisterInstalledCallback(MessageBus.SetProvider);
    }
}
