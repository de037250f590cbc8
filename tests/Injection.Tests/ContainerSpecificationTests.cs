/*
 * Runs the inherited Microsoft.Extensions.DependencyInjection specification suite against
 * containers that ContainerFactory builds from each test's services.
 */
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.DependencyInjection.Specification;

namespace Injection.Tests;

public sealed class ContainerSpecificationTests : DependencyInjectionSpecificationTests
{
    protected override IServiceProvider CreateServiceProvider(IServiceCollection serviceCollection) => ContainerFactory.Create(serviceCollection);
}
