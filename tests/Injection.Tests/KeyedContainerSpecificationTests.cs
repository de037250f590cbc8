/*
 * Runs the container library's keyed-service specification tests against the providers that
 * ContainerFactory.Create builds from each test's service collection.
 */
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.DependencyInjection.Specification;

namespace Injection.Tests;

public sealed class KeyedContainerSpecificationTests : KeyedDependencyInjectionSpecificationTests
{
    protected override IServiceProvider CreateServiceProvider(IServiceCollection collection) => ContainerFactory.Create(collection);
}
