/*
 * Checks two behaviours of the adapter that joins the container to a service collection. The first
 * test feeds descriptors through a filter that can claim one or throw, then asks for each type to
 * see what was registered. The second derives a container under each cloning mode and asks both
 * containers for the same services, to show that what is added to the derived one does not reach
 * the first.
 */
using Injection;
using Microsoft.Extensions.DependencyInjection;

namespace Framework.DependencyInjection.Tests;

public sealed class ContainerAdapterTests
{
    [Fact]
    public void The_filter_takes_the_descriptors_it_registers_itself_and_a_failure_stops_with_the_earlier_ones_kept()
    {
        var container = new Container().WithDependencyInjectionAdapter();
        var taken = new List<Type>();
        var services = new ServiceCollection()
            .AddSingleton<IClock, GameClock>()
            .AddSingleton<InjectedBase>()
            .AddSingleton<IMissingService>(_ => throw new InvalidOperationException("never resolved"))
            .AddSingleton<InjectedDerived>();

        Assert.Throws<InvalidOperationException>(() => container.Populate(services, (_, descriptor) =>
        {
            if (descriptor.ServiceType == typeof(IMissingService))
            {
                throw new InvalidOperationException("cannot register");
            }
            if (descriptor.ServiceType == typeof(InjectedBase))
            {
                taken.Add(descriptor.ServiceType);
                return true;
            }
            // False leaves the descriptor to Populate, which registers it: the clock, first in the
            // list, resolves afterwards.
            return false;
        }));

        Assert.Equal([typeof(InjectedBase)], taken);
        Assert.NotNull(container.GetService<IClock>());
        // The filter claimed this type but only noted it in the list, so nothing was registered
        // for it.
        Assert.Null(container.GetService<InjectedBase>());
        // Its descriptor comes after the one that threw, so Populate never reached it.
        Assert.Null(container.GetService<InjectedDerived>());
    }

    [Theory]
    [InlineData(RegistrySharing.CloneButKeepCache)]
    [InlineData(RegistrySharing.CloneAndDropCache)]
    public void A_container_derived_for_another_sharing_gets_its_own_injector_and_scopes_and_leaves_the_originals(RegistrySharing sharing)
    {
        var original = new Container().WithDependencyInjectionAdapter();
        // Resolved before deriving, so the comparison below can show that the original's injector
        // was not replaced.
        var originalInjector = original.GetRequiredService<IInstanceInjector>();

        var derived = original.WithDependencyInjectionAdapter(new ServiceCollection().AddSingleton<IClock, GameClock>(), registrySharing: sharing);

        Assert.NotSame(original, derived);
        Assert.Same(originalInjector, original.GetRequiredService<IInstanceInjector>());
        Assert.NotSame(originalInjector, derived.GetRequiredService<IInstanceInjector>());
        Assert.Null(original.GetService<IClock>());
        Assert.False(original.GetRequiredService<IServiceProviderIsService>().IsService(typeof(IClock)));
        // A scope hands out a provider of its own, so the original's isolation is checked there as
        // well.
        using var scope = original.GetRequiredService<IServiceScopeFactory>().CreateScope();
        Assert.Null(scope.ServiceProvider.GetService<IClock>());
        Assert.NotNull(derived.GetService<IClock>());
    }
}
