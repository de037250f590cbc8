/*
 * Checks the container on its own: late registration, property injection, disposal, placed
 * instances, derived containers, cache clearing and dependency chains that never end. A test
 * typically builds a container from a few nested sample types, resolves, changes something and
 * resolves again. Disposal is followed through a list to which each Disposable adds its name, so
 * the order of entries is the order of disposal. Property injection depends on a selector that a
 * test passes in the container's rules.
 */
using System.Reflection;
using Microsoft.Extensions.DependencyInjection;

namespace Injection.Tests;

public sealed class ContainerTests
{
    public interface IGreeter;

    public sealed class Greeter : IGreeter;

    public sealed class OtherGreeter : IGreeter;

    public sealed class NeedsMissing(IMissing missing) : IGreeter
    {
        public IMissing Missing { get; } = missing;
    }

    public interface IMissing;

    /// <summary>
    /// Both properties could take the same service, so a null NotSelected shows that the selector
    /// decides and not the type.
    /// </summary>
    public sealed class Target
    {
        public IGreeter? Greeter { get; set; }

        public IGreeter? NotSelected { get; set; }
    }

    /// <summary>
    /// With no IGreeter registered only the parameterless constructor can be satisfied, so the
    /// Greeter property tells which one was used.
    /// </summary>
    public sealed class Consumer
    {
        public Consumer()
        {
        }

        public Consumer(IGreeter greeter)
        {
            Greeter = greeter;
        }

        public IGreeter? Greeter { get; }
    }

    /// <summary>
    /// Needs another instance of itself to be constructed, so resolving it never comes to an end.
    /// </summary>
    public sealed class Loop(Loop next)
    {
        public Loop Next { get; } = next;
    }

    /// <summary>
    /// Each level asks for a new closed type: Growing of int needs Growing of List of int, which
    /// needs Growing of List of List of int. A check for a repeated type therefore never finds one.
    /// </summary>
    public sealed class Growing<T>(Growing<List<T>> next)
    {
        public Growing<List<T>> Next { get; } = next;
    }

    public sealed class Disposable(string name, List<string> log) : IDisposable
    {
        /// <summary>
        /// Adds an entry on each call, so a second disposal would show as a repeated name.
        /// </summary>
        public void Dispose() => log.Add(name);
    }

    /// <summary>
    /// Builds a selector that picks one public instance property by its name. It answers with an
    /// empty list for a type without such a property, so the other types constructed by the
    /// container pass through untouched.
    /// </summary>
    private static PropertySelector Select(string name, IfUnresolved ifUnresolved) => type =>
    {
        var property = type.GetProperty(name, BindingFlags.Public | BindingFlags.Instance);
        return property is null ? [] : [new PropertyServiceInfo(property, property.PropertyType, null, ifUnresolved)];
    };

    [Fact]
    public void Registrations_added_after_resolution_began_are_served_and_the_earlier_ones_stay()
    {
        var container = ContainerFactory.Create(new ServiceCollection().AddSingleton<IGreeter, Greeter>());
        var first = container.GetRequiredService<IGreeter>();

        container.Register(ServiceDescriptor.Singleton<IGreeter, OtherGreeter>());

        // A single request gets the last registration, while the enumeration below keeps the order
        // of registration and the instance already made.
        Assert.IsType<OtherGreeter>(container.GetRequiredService<IGreeter>());
        Assert.Collection(container.GetServices<IGreeter>(), g => Assert.Same(first, g), g => Assert.IsType<OtherGreeter>(g));
    }

    [Fact]
    public void A_later_registration_lets_a_longer_constructor_be_chosen()
    {
        var container = ContainerFactory.Create(new ServiceCollection().AddTransient<Consumer>());
        // Resolving once before the registration matters: a choice of constructor remembered from
        // here must not outlive it.
        Assert.Null(container.GetRequiredService<Consumer>().Greeter);

        container.Register(ServiceDescriptor.Singleton<IGreeter, Greeter>());

        Assert.NotNull(container.GetRequiredService<Consumer>().Greeter);
    }

    /// <summary>
    /// The second argument tells a service that is not registered from one that is registered but
    /// cannot be built. ReturnDefaultIfNotRegistered is the only handling that treats them
    /// differently: null for the first, an exception for the second. Throw fails in both cases and
    /// ReturnDefault gives null in both.
    /// </summary>
    [Theory]
    [InlineData(IfUnresolved.Throw, false, true)]
    [InlineData(IfUnresolved.Throw, true, true)]
    [InlineData(IfUnresolved.ReturnDefault, false, false)]
    [InlineData(IfUnresolved.ReturnDefault, true, false)]
    [InlineData(IfUnresolved.ReturnDefaultIfNotRegistered, false, false)]
    [InlineData(IfUnresolved.ReturnDefaultIfNotRegistered, true, true)]
    public void Unresolvable_injected_properties_follow_their_handling(IfUnresolved ifUnresolved, bool registeredButBroken, bool throws)
    {
        var services = new ServiceCollection().AddTransient<Target>();
        if (registeredButBroken)
        {
            // NeedsMissing requires IMissing, which is not registered, so IGreeter is known to the
            // container and still cannot be built.
            services.AddTransient<IGreeter, NeedsMissing>();
        }
        var container = ContainerFactory.Create(services, new ContainerRules { PropertySelector = Select(nameof(Target.Greeter), ifUnresolved) });

        if (throws)
        {
            Assert.Throws<InvalidOperationException>(() => container.GetRequiredService<Target>());
        }
        else
        {
            Assert.Null(container.GetRequiredService<Target>().Greeter);
        }
    }

    [Fact]
    public void Selected_properties_are_filled_on_constructed_and_handed_in_objects_but_not_on_instances()
    {
        var registered = new Target();
        // The keys let a Target that the container constructs and one that it is given stand side
        // by side under one type.
        var services = new ServiceCollection().AddSingleton<IGreeter, Greeter>().AddKeyedTransient<Target>("made").AddKeyedSingleton("given", registered);
        var container = ContainerFactory.Create(services, new ContainerRules { PropertySelector = Select(nameof(Target.Greeter), IfUnresolved.Throw) });
        var handedIn = new Target();

        container.InjectProperties(handedIn);

        Assert.NotNull(container.GetRequiredKeyedService<Target>("made").Greeter);
        Assert.NotNull(handedIn.Greeter);
        Assert.Null(handedIn.NotSelected);
        // The given instance is returned as it was handed over, although the selector would pick
        // its property.
        Assert.Null(container.GetRequiredKeyedService<Target>("given").Greeter);
    }

    [Fact]
    public void Tracked_disposables_go_by_ascending_order_and_last_tracked_first_within_one()
    {
        var log = new List<string>();
        var container = new Container();
        container.TrackDisposable(new Disposable("a0", log));
        container.TrackDisposable(new Disposable("b5", log), disposalOrder: 5);
        container.TrackDisposable(new Disposable("c-1", log), disposalOrder: -1);
        container.TrackDisposable(new Disposable("d0", log));

        container.Dispose();
        // The second call must add nothing to the log.
        container.Dispose();

        // Order -1 goes first and 5 last. The two with the default order go in reverse of their
        // tracking, d0 before a0.
        Assert.Equal(["c-1", "d0", "a0", "b5"], log);
        // An object that is not disposable is refused at once, not when the container is disposed.
        Assert.Throws<ArgumentException>(() => new Container().TrackDisposable(new object()));
    }

    [Fact]
    public void Placed_instances_come_before_registrations_and_are_not_disposed()
    {
        var log = new List<string>();
        var placed = new Disposable("placed", log);
        var container = ContainerFactory.Create(new ServiceCollection().AddSingleton(_ => new Disposable("registered", log)));

        container.Use(typeof(Disposable), placed);

        Assert.Same(placed, container.GetService<Disposable>());
        // A placed instance counts as registered for the plain type, but not for the same type
        // under a key.
        Assert.True(container.IsRegistered(typeof(Disposable)));
        Assert.False(container.IsRegistered(typeof(Disposable), "key"));
        container.Dispose();
        // Empty for two reasons: the container does not dispose what was placed, and the
        // registered factory never ran because the placed instance came first.
        Assert.Empty(log);
    }

    [Theory]
    [InlineData(RegistrySharing.Share, true)]
    [InlineData(RegistrySharing.CloneButKeepCache, false)]
    [InlineData(RegistrySharing.CloneAndDropCache, false)]
    public void Derived_containers_share_singletons_and_share_or_copy_the_registry(RegistrySharing sharing, bool seesLaterRegistrations)
    {
        var original = ContainerFactory.Create(new ServiceCollection().AddSingleton<IGreeter, Greeter>());
        var singleton = original.GetRequiredService<IGreeter>();

        var derived = original.With(ContainerRules.Default, sharing);
        // Registered after deriving, so only a container that shares the registry can see it. A
        // clone was copied too early.
        original.Register(ServiceDescriptor.Singleton<IMissing>(new MissingImplementation()));

        // The singleton made before deriving is the same object in all three modes, even when the
        // cache is dropped.
        Assert.Same(singleton, derived.GetRequiredService<IGreeter>());
        Assert.Equal(seesLaterRegistrations, derived.GetService<IMissing>() is not null);
    }

    private sealed class MissingImplementation : IMissing;

    [Fact]
    public void A_derived_container_starts_from_the_placed_instances_and_places_its_own_apart()
    {
        var original = new Container();
        var placed = new Greeter();
        original.Use(typeof(IGreeter), placed);

        var derived = original.With(ContainerRules.Default, RegistrySharing.CloneAndDropCache);
        // Replaces the inherited instance in the derived container only; the original must go on
        // returning its own.
        derived.Use(typeof(IGreeter), new OtherGreeter());

        Assert.Same(placed, original.GetService<IGreeter>());
        Assert.IsType<OtherGreeter>(derived.GetService<IGreeter>());
    }

    [Fact]
    public void Clearing_the_cache_of_a_service_type_keeps_it_resolvable()
    {
        var container = ContainerFactory.Create(new ServiceCollection().AddTransient<Consumer>().AddSingleton<IGreeter, Greeter>());
        var before = container.GetRequiredService<Consumer>();

        container.ClearCache(typeof(Consumer));

        var after = container.GetRequiredService<Consumer>();
        Assert.NotSame(before, after);
        // The consumer is transient and would be new in any case. What counts is that clearing its
        // cache did not make a second singleton.
        Assert.Same(before.Greeter, after.Greeter);
    }

    [Fact]
    public void A_circular_dependency_is_an_error_not_a_stack_overflow()
    {
        var container = ContainerFactory.Create(new ServiceCollection().AddTransient<Loop>());

        // A stack overflow would end the whole test process, so the container has to detect the
        // cycle and throw.
        var error = Assert.Throws<InvalidOperationException>(() => container.GetService<Loop>());

        Assert.Contains("circular", error.Message);
    }

    [Fact]
    public void A_chain_whose_type_argument_keeps_growing_ends_with_an_error_not_a_stack_overflow()
    {
        var container = ContainerFactory.Create(new ServiceCollection().AddTransient(typeof(Growing<>)));

        var error = Assert.Throws<InvalidOperationException>(() => container.GetService<Growing<int>>());

        // No type repeats in this chain, so the cycle check alone cannot end it. The message has
        // to name the type that grows.
        Assert.Contains("Growing", error.Message);
    }

    [Theory]
    [InlineData(ServiceLifetime.Transient, true)]
    [InlineData(ServiceLifetime.Scoped, true)]
    [InlineData(ServiceLifetime.Singleton, false)]
    public void A_disposable_made_while_its_owner_is_disposed_is_disposed_too(ServiceLifetime lifetime, bool inScope)
    {
        var log = new List<string>();
        IServiceCollection services = new ServiceCollection();
        // The factory disposes the provider it was called with and only then returns, so the new
        // object reaches an owner that is already disposed.
        services.Add(new ServiceDescriptor(typeof(Disposable), provider =>
        {
            ((IDisposable)provider).Dispose();
            return new Disposable("made late", log);
        }, lifetime));
        var container = ContainerFactory.Create(services);
        // The owner under test is a scope for transient and scoped services, and the container
        // itself for a singleton.
        var provider = inScope ? container.CreateScope().ServiceProvider : container;

        // The caller gets an exception and never sees the object, so the container has to dispose
        // it; the log shows that it did so once.
        Assert.Throws<ObjectDisposedException>(() => provider.GetService<Disposable>());

        Assert.Equal(["made late"], log);
    }

    [Fact]
    public void Resolving_from_a_disposed_container_fails()
    {
        var container = ContainerFactory.Create(new ServiceCollection().AddSingleton<IGreeter, Greeter>());
        container.Dispose();

        Assert.Throws<ObjectDisposedException>(() => container.GetService<IGreeter>());
    }
}
