using Microsoft.Extensions.DependencyInjection;

namespace Injection.Tests;

/// <summary>A container over a service collection, the way the host wires one.</summary>
internal static class ContainerFactory
{
    public static Container Create(IServiceCollection services, ContainerRules? rules = null)
    {
        var container = new Container(rules);
        ServiceProviderCapabilities.PlaceIn(container);
        foreach (var descriptor in services)
        {
            container.Register(descriptor);
        }
        return container;
    }
}
