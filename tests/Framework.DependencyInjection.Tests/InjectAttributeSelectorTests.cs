/*
 * Checks which properties the attribute selector picks and which objects get them filled. All
 * tests but the last build a container through TestHost, which installs the selector and the
 * instance injector, then resolve or inject a sample class and read its properties. The clock is
 * the usual value to inject, and IMissingService, which is not registered here, provokes the
 * failures.
 */
using Injection;
using Microsoft.Extensions.DependencyInjection;

namespace Framework.DependencyInjection.Tests;

public sealed class InjectAttributeSelectorTests
{
    [Fact]
    public void Marked_properties_are_filled_up_the_hierarchy_and_unmarked_ones_never()
    {
        var container = TestHost.Create(new ServiceCollection().AddSingleton<IClock, GameClock>().AddTransient<InjectedDerived>());

        var injected = container.GetRequiredService<InjectedDerived>();

        Assert.NotNull(injected.FromBase);
        Assert.NotNull(injected.Overridden);
        Assert.NotNull(injected.PrivateMarkedValue);
        Assert.Null(injected.NotMarked);
    }

    [Fact]
    public void An_override_of_one_accessor_keeps_the_property_marked_and_it_is_set_once()
    {
        var container = TestHost.Create(new ServiceCollection().AddSingleton<IClock, GameClock>().AddTransient<PartlyOverridden>());

        var injected = container.GetRequiredService<PartlyOverridden>();

        // The override has no setter, so the value can only have come in through the set accessor
        // of the base property.
        Assert.NotNull(injected.GetterOverridden);
        Assert.NotNull(injected.SetterOverridden);
        Assert.Equal(1, injected.SetterCalls);
    }

    [Fact]
    public void Each_selector_applies_its_own_handling_to_a_type_another_selector_saw_first()
    {
        var lenient = TestHost.Create(new ServiceCollection().AddTransient<NeedsMissing>(), IfUnresolved.ReturnDefault);
        var strict = TestHost.Create(new ServiceCollection().AddTransient<NeedsMissing>());

        // The lenient container handles the type first. If its result were cached by type alone,
        // the strict container would reuse it and return an object with a null property instead of
        // throwing.
        Assert.Null(lenient.GetRequiredService<NeedsMissing>().Missing);
        Assert.Throws<InvalidOperationException>(() => strict.GetRequiredService<NeedsMissing>());
    }

    [Fact]
    public void Objects_from_factories_and_instances_are_not_injected()
    {
        var instance = new InjectedDerived();
        // The keys keep two registrations of one type apart. The clock is registered, so a null
        // property below means that injection was not tried at all.
        var container = TestHost.Create(new ServiceCollection()
            .AddSingleton<IClock, GameClock>()
            .AddKeyedSingleton("instance", instance)
            .AddKeyedTransient("factory", (_, _) => new InjectedDerived()));

        Assert.Null(container.GetRequiredKeyedService<InjectedDerived>("instance").FromBase);
        Assert.Null(container.GetRequiredKeyedService<InjectedDerived>("factory").FromBase);
    }

    [Fact]
    public void The_placed_instance_injector_fills_an_existing_object()
    {
        var container = TestHost.Create(new ServiceCollection().AddSingleton<IClock, GameClock>());
        var target = new InjectedDerived();

        container.Inject(target);

        Assert.Same(container.GetRequiredService<IClock>(), target.FromBase);
        Assert.IsType<ContainerInstanceInjector>(container.GetRequiredService<IInstanceInjector>());
    }

    [Fact]
    public void Injecting_through_a_provider_without_an_injector_fails()
    {
        // Built without the adapter, so no instance injector has been placed for the call to find.
        var bare = new Container();

        Assert.Throws<InvalidOperationException>(() => bare.Inject(new InjectedDerived()));
    }
}
