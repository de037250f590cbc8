using Injection;
using Microsoft.Extensions.DependencyInjection;

namespace Framework.DependencyInjection.Tests;

/// <summary>A container wired as the host wires its own: attribute-selected properties, the instance injector, the given services.</summary>
internal static class TestHost
{
    public static Container Create(IServiceCollection services, IfUnresolved ifUnresolved = IfUnresolved.Throw) =>
        new Container(ContainerRules.Default.WithPropertySelector(InjectAttributeSelector.Properties(ifUnresolved)))
            .WithDependencyInjectionAdapter(services);
}
