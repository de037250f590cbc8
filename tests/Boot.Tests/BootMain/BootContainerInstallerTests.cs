/*
 * Pins the order in which BootContainerInstaller registers its services: logging, then seven boot
 * services with their lifetimes, then the message bus. Only the service collection is inspected;
 * no provider is built.
 */
using Boot.AssetPackage;
using Injection.Messaging;
using Microsoft.Extensions.DependencyInjection;

namespace Boot.Tests.BootSequence;

public sealed class BootContainerInstallerTests
{
    [Fact]
    public void Install_registers_logging_first_then_the_boot_services_in_order_and_the_message_bus_last()
    {
        var installer = new BootContainerInstaller();
        installer.Install();

        // Logging is registered again on an empty collection to learn how many entries it adds.
        // With n of them, the boot services start at index n and the message bus at n + 7.
        var logging = new ServiceCollection();
        logging.AddQLogger();
        var services = installer.Services.ToList();
        Assert.Equal(logging.Select(d => d.ServiceType), services.Take(logging.Count).Select(d => d.ServiceType));
        Assert.Equal(
        [
            (typeof(HotUpdateProgressTracker), ServiceLifetime.Scoped),
            (typeof(HotUpdateLoader), ServiceLifetime.Scoped),
            (typeof(AssetPackageInitializer), ServiceLifetime.Singleton),
            (typeof(BackgroundToolManager), ServiceLifetime.Singleton),
            (typeof(FileLogServices), ServiceLifetime.Singleton),
            (typeof(CrashReporterService), ServiceLifetime.Singleton),
            (typeof(ICrashReporterHandler), ServiceLifetime.Singleton),
        ], services.Skip(logging.Count).Take(7).Select(d => (d.ServiceType, d.Lifetime)));

        var messageBus = new ServiceCollection().AddMessageBus();
        // Compares the whole remainder, so a service added after the message bus fails here. A new
        // boot service needs the list and both sevens changed.
        Assert.Equal(messageBus.Select(d => d.ServiceType), services.Skip(logging.Count + 7).Select(d => d.ServiceType));
        Assert.NotNull(installer.InstalledCallback);
    }
}
