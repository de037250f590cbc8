/*
 * Checks how installers reach the app builder's container, in which order their callbacks run,
 * what a failure leaves behind and when the container is disposed. Tests populate a fresh builder
 * and then resolve through its provider, using small fakes that count installs and disposals. Some
 * touch process-wide state, namely the default options, the engine and the message bus provider,
 * and put it back before they end. Whether an engine is playing when the builder is made decides
 * whether an app object exists to end the container.
 */
using Engine;
using Framework.DependencyInjection;
using Injection;
using Injection.Messaging;
using Microsoft.Extensions.DependencyInjection;

namespace Boot.Tests.App;

[Collection(StaticsCollection.Name)]
public sealed class AppBuilderTests
{
    /// <summary>
    /// The registration runs when the installer is populated, not when this method is called, and
    /// the type argument picks which greeter it adds.
    /// </summary>
    private static RecordingInstaller Registering<TImplementation>() where TImplementation : class, IGreeter =>
        new(services => services.AddSingleton<IGreeter, TImplementation>());

    [Fact]
    public void The_default_builder_rejects_an_object_whose_marked_property_has_no_registration()
    {
        var builder = new AppBuilder();
        builder.PopulateInstaller(installer => installer.Services.AddTransient<NeedsUnregistered>());

        // GetService returns null for a service that is itself missing; here the type is
        // registered but its marked property cannot be filled, so it throws.
        Assert.Throws<InvalidOperationException>(() => builder.App.Provider.GetService<NeedsUnregistered>());
    }

    [Fact]
    public void A_change_to_the_shared_default_options_reaches_builders_made_afterwards()
    {
        // Made before the change, so it must keep throwing: the unresolved rule is fixed when a
        // builder is constructed.
        var strict = new AppBuilder();
        try
        {
            AppBuilderOptions.sDefault.IfUnresolved = IfUnresolved.ReturnDefault;
            var lenient = new AppBuilder();
            foreach (var builder in new[] { strict, lenient })
            {
                builder.PopulateInstaller(installer => installer.Services.AddTransient<NeedsUnregistered>());
            }

            Assert.Null(lenient.App.Provider.GetRequiredService<NeedsUnregistered>().Missing);
            Assert.Throws<InvalidOperationException>(() => strict.App.Provider.GetService<NeedsUnregistered>());
        }
        finally
        {
            // The options are static, so a skipped reset would make later builders lenient and
            // break tests that expect the throw.
            AppBuilderOptions.sDefault.IfUnresolved = IfUnresolved.Throw;
        }
    }

    [Fact]
    public void The_installer_populated_last_wins_and_both_registrations_remain()
    {
        var builder = new AppBuilder();
        builder.PopulateInstaller(Registering<Greeter>());
        builder.PopulateInstaller(Registering<OtherGreeter>());

        var provider = builder.App.Provider;
        Assert.IsType<OtherGreeter>(provider.GetRequiredService<IGreeter>());
        // A single resolution takes the last registration, while GetServices returns them all in
        // registration order.
        Assert.Collection(provider.GetServices<IGreeter>(), g => Assert.IsType<Greeter>(g), g => Assert.IsType<OtherGreeter>(g));
    }

    [Fact]
    public void The_app_resolves_as_itself_and_is_what_build_returns()
    {
        var builder = new AppBuilder();

        Assert.Same(builder.App, builder.Build());
        Assert.Same(builder.App, builder.App.Provider.GetRequiredService<IApp>());
        Assert.Same(((Boot.App)builder.App).Container, builder.App.Provider);
    }

    [Fact]
    public void Installed_callbacks_run_in_registration_order_once_per_populate_with_the_container()
    {
        var builder = new AppBuilder();
        var calls = new List<string>();
        var installer = Registering<Greeter>();
        installer.RegisterInstalledCallback(provider =>
        {
            Assert.Same(builder.App.Provider, provider);
            // A greeter that resolves here shows that the registrations are copied before the
            // callbacks run.
            Assert.NotNull(provider.GetService<IGreeter>());
            calls.Add("first");
        });
        // A null callback is accepted and leaves no gap in the order.
        installer.RegisterInstalledCallback(null);
        installer.RegisterInstalledCallback(_ => calls.Add("second"));

        builder.PopulateInstaller(installer);
        builder.PopulateInstaller(installer);

        Assert.Equal(["first", "second", "first", "second"], calls);
    }

    [Fact]
    public void An_installer_populated_twice_installs_and_copies_its_whole_collection_each_time()
    {
        var builder = new AppBuilder();
        var installer = new RecordingInstaller(services => services.AddSingleton<IGreeter, Greeter>().AddSingleton<IGreeter, OtherGreeter>());

        builder.PopulateInstaller(installer);
        builder.PopulateInstaller(installer);

        Assert.Equal(2, installer.Installs);
        // The installer's own collection grew by both passes, and every pass copied all of it.
        Assert.Equal(2 + 4, builder.App.Provider.GetServices<IGreeter>().Count());
        // Each pass adds OtherGreeter after Greeter, so it is the last of the six copies.
        Assert.IsType<OtherGreeter>(builder.App.Provider.GetRequiredService<IGreeter>());
    }

    [Fact]
    public void An_anonymous_installer_without_an_action_registers_nothing_and_still_runs_its_callbacks()
    {
        var builder = new AppBuilder();
        var installer = new AnonymousContainerInstaller(null);
        var ran = false;
        installer.RegisterInstalledCallback(_ => ran = true);

        builder.PopulateInstaller(installer);

        Assert.True(ran);
        Assert.Empty(installer.Services);
        Assert.Empty(builder.App.Provider.GetServices<IGreeter>());
    }

    [Fact]
    public void A_failing_install_registers_nothing_and_runs_no_callback()
    {
        var builder = new AppBuilder();
        var installer = Registering<Greeter>();
        // The fake adds its registration before throwing, so the null below shows that nothing is
        // copied from an installer that failed.
        installer.FailInInstall = true;
        var ran = false;
        installer.RegisterInstalledCallback(_ => ran = true);

        Assert.Throws<InvalidOperationException>(() => builder.PopulateInstaller(installer));

        Assert.False(ran);
        Assert.Null(builder.App.Provider.GetService<IGreeter>());
    }

    [Fact]
    public void A_failing_callback_reaches_the_caller_and_the_registrations_stay()
    {
        var builder = new AppBuilder();
        var installer = Registering<Greeter>();
        installer.RegisterInstalledCallback(_ => throw new InvalidOperationException("callback failed"));

        Assert.Throws<InvalidOperationException>(() => builder.PopulateInstaller(installer));

        // Callbacks run after the copy and nothing is rolled back, so the greeter remains.
        Assert.NotNull(builder.App.Provider.GetService<IGreeter>());
    }

    [Fact]
    public void Scoped_services_resolved_from_the_root_and_tracked_disposables_end_with_the_app()
    {
        var builder = new AppBuilder();
        builder.PopulateInstaller(installer => installer.Services.AddScoped<DisposeCounter>());
        var scoped = builder.App.Provider.GetRequiredService<DisposeCounter>();
        var tracked = new DisposeCounter();
        builder.App.TrackDisposable(tracked, disposalOrder: 1);

        // Resolved from the root, a scoped service lives as long as the container and comes back
        // as the same instance.
        Assert.Same(scoped, builder.App.Provider.GetRequiredService<DisposeCounter>());
        ((Boot.App)builder.App).Dispose();
        ((Boot.App)builder.App).Dispose();

        // The counter rises on each Dispose call, so 1 shows that the second disposal of the app
        // did not reach it.
        Assert.Equal(1, scoped.Count);
        Assert.Equal(1, tracked.Count);
    }

    [Fact]
    public void Without_a_playing_engine_there_is_no_app_object_and_only_an_explicit_dispose_ends_the_container()
    {
        // An engine left running by another test would make the builder create an app object and
        // spoil the case.
        Assert.False(EngineLoop.IsPlayingNow);
        var builder = new AppBuilder();
        var counter = new DisposeCounter();
        builder.App.TrackDisposable(counter, disposalOrder: 0);

        using (var engine = new HeadlessEngine(quiet: true))
        {
            Assert.Null(SceneObject.FindFirstActive<DestroySignal>());
        }
        Assert.Equal(0, counter.Count);

        ((Boot.App)builder.App).Dispose();
        Assert.Equal(1, counter.Count);
    }

    [Fact]
    public void Destroying_the_app_object_disposes_the_container_once()
    {
        // The engine must start before the builder, or there would be no app object to find.
        using var engine = new HeadlessEngine(quiet: true);
        var builder = new AppBuilder();
        var counter = new DisposeCounter();
        builder.App.TrackDisposable(counter, disposalOrder: 0);
        var appObject = SceneObject.FindFirstActive<DestroySignal>()!.SceneObject;
        Assert.Equal("App", appObject.Name);

        Scenes.Load("Next");
        Assert.False(appObject.IsDestroyed);

        SceneObject.Destroy(appObject);
        // The step gives the engine a frame to finish the destruction; the explicit dispose that
        // follows must not count again.
        engine.Step();
        ((Boot.App)builder.App).Dispose();

        Assert.Equal(1, counter.Count);
        Assert.Throws<ObjectDisposedException>(() => builder.App.Provider.GetService<IApp>());
    }

    [Fact]
    public void Clearing_the_cache_of_a_service_makes_its_next_resolution_plan_again_and_keeps_it_resolvable()
    {
        var builder = new AppBuilder();
        builder.PopulateInstaller(installer => installer.Services.AddTransient<GreeterHolder>());
        var provider = builder.App.Provider;
        // No greeter can be had yet, so the constructor without parameters is chosen and that
        // choice is cached.
        Assert.Null(provider.GetRequiredService<GreeterHolder>().Greeter);
        // A placed instance is no registration: the constructor chosen without it stays cached until the cache is cleared.
        var greeter = new Greeter();
        ((Boot.App)builder.App).Container.Use(typeof(IGreeter), greeter);
        Assert.Null(provider.GetRequiredService<GreeterHolder>().Greeter);

        // Dropping the cached choice lets the next resolution pick the constructor taking a
        // greeter, which now finds the placed instance.
        builder.CleanCache<GreeterHolder>();

        Assert.Same(greeter, provider.GetRequiredService<GreeterHolder>().Greeter);
    }

    [Fact]
    public void The_message_bus_registered_on_an_installer_gets_the_container_as_its_global_provider()
    {
        var builder = new AppBuilder();
        var installer = new AnonymousContainerInstaller(null);
        installer.RegisterMessageBus();
        try
        {
            builder.PopulateInstaller(installer);

            // Populating sets the static provider, so the static Publish reaches a subscriber
            // resolved from this container.
            Assert.Same(builder.App.Provider, MessageBus.Provider);
            var received = new List<int>();
            using var subscription = builder.App.Provider.GetRequiredService<ISubscriber<int>>().Subscribe(received.Add);
            MessageBus.Publish(5);
            Assert.Equal([5], received);
        }
        finally
        {
            // The provider is static and would otherwise still point at this test's container.
            MessageBus.SetProvider(null);
        }
    }
}
