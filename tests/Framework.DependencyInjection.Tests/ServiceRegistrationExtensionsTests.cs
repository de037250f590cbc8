/*
 * Checks two registration helpers: one serves a component found in the scene or made on a new
 * scene object, the other registers one implementation under two service types. The component
 * tests resolve through a container while a headless engine is running, which the fixture creates
 * before each test and disposes after it. The tests for paired types use small nested types and
 * involve no scene objects.
 */
using Engine;
using Microsoft.Extensions.DependencyInjection;

namespace Framework.DependencyInjection.Tests;

[Collection(StaticsCollection.Name)]
public sealed class ServiceRegistrationExtensionsTests : IDisposable
{
    private readonly HeadlessEngine mEngine = new();

    public void Dispose() => mEngine.Dispose();

    /// <summary>
    /// Registers the clock as well, so a Probe that was made and injected can be told from one that
    /// was only found.
    /// </summary>
    private static IServiceProvider HostWith(bool keepAcrossScenes) =>
        TestHost.Create(new ServiceCollection().AddSingleton<IClock, GameClock>().Also(s => s.AddComponentOnNewSceneObject<Probe>(keepAcrossScenes)));

    [Fact]
    public void An_active_component_already_in_the_scene_is_used_as_it_is()
    {
        var existing = new SceneObject("placed by the scene").AddComponent<Probe>();
        var provider = HostWith(keepAcrossScenes: true);

        var resolved = provider.GetRequiredService<Probe>();

        Assert.Same(existing, resolved);
        // Null although a clock is registered: a component found in the scene is handed out
        // without injection.
        Assert.Null(resolved.Clock);
        // Keeping was asked for, but it applies to a newly made object and leaves a found one as
        // it was.
        Assert.False(resolved.SceneObject.KeepAcrossSceneLoads);
    }

    [Fact]
    public void Without_one_a_named_object_is_made_whose_component_sees_its_properties_when_created()
    {
        var inactive = new SceneObject("inactive");
        inactive.AddComponent<Probe>();
        // An inactive Probe does not count as present. The resolved object's name shows that a new
        // one was made.
        inactive.SetActive(false);
        var provider = HostWith(keepAcrossScenes: true);

        var resolved = provider.GetRequiredService<Probe>();

        Assert.Equal(nameof(Probe), resolved.SceneObject.Name);
        Assert.True(resolved.SceneObject.ActiveSelf);
        Assert.NotNull(resolved.ClockAtCreate);
        Assert.Same(resolved, provider.GetRequiredService<Probe>());
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void A_scene_load_destroys_the_object_unless_kept_and_the_container_keeps_returning_it(bool keepAcrossScenes)
    {
        var provider = HostWith(keepAcrossScenes);
        var resolved = provider.GetRequiredService<Probe>();

        Scenes.Load("Next");

        // The two are opposites: with false the load destroys the object, with true it survives.
        Assert.Equal(!keepAcrossScenes, resolved.IsDestroyed);
        // The container keeps its reference, so after a load it can return a destroyed component.
        // It does not make a new one.
        Assert.Same(resolved, provider.GetRequiredService<Probe>());
    }

    [Fact]
    public void A_failed_injection_fails_the_resolution_and_leaves_the_new_object_inactive()
    {
        var services = new ServiceCollection();
        services.AddComponentOnNewSceneObject<NeedsMissing>(keepAcrossScenes: false);
        var provider = TestHost.Create(services);
        NeedsMissing.sCreated.Clear();

        Assert.Throws<InvalidOperationException>(() => provider.GetRequiredService<NeedsMissing>());

        // The new object exists but was never activated, so the search for active ones misses it
        // and OnCreate has not run.
        Assert.Null(SceneObject.FindFirstActive<NeedsMissing>());
        Assert.Empty(NeedsMissing.sCreated);
    }

    public interface IFirst;

    public interface ISecond;

    public sealed class Both : IFirst, ISecond;

    public sealed class OnlyFirst : IFirst;

    /// <summary>
    /// The two flags say whether both service types give the same object within one scope and
    /// across two. A singleton is one object everywhere (true, true), a scoped one is shared inside
    /// its scope only (true, false), and a transient is made anew for each request (false, false).
    /// </summary>
    [Theory]
    [InlineData(ServiceLifetime.Singleton, true, true)]
    [InlineData(ServiceLifetime.Scoped, true, false)]
    [InlineData(ServiceLifetime.Transient, false, false)]
    public void The_second_type_resolves_the_first_per_lifetime(ServiceLifetime lifetime, bool sameInScope, bool sameAcrossScopes)
    {
        var services = new ServiceCollection();
        switch (lifetime)
        {
            case ServiceLifetime.Singleton:
                services.AddSingleton<IFirst, ISecond, Both>();
                break;
            case ServiceLifetime.Scoped:
                services.AddScoped<IFirst, ISecond, Both>();
                break;
            default:
                services.AddTransient<IFirst, ISecond, Both>();
                break;
        }
        var provider = TestHost.Create(services);
        using var scope = provider.CreateScope();
        using var otherScope = provider.CreateScope();

        var first = scope.ServiceProvider.GetRequiredService<IFirst>();
        var second = scope.ServiceProvider.GetRequiredService<ISecond>();

        Assert.Equal(sameInScope, ReferenceEquals(first, second));
        Assert.Equal(sameAcrossScopes, ReferenceEquals(first, otherScope.ServiceProvider.GetRequiredService<ISecond>()));
    }

    [Fact]
    public void The_alias_fails_when_the_first_type_resolves_to_another_implementation()
    {
        var services = new ServiceCollection();
        services.AddSingleton<IFirst, ISecond, Both>();
        // The last registration wins for IFirst. ISecond is served by resolving IFirst and casting
        // the result, so it now receives an OnlyFirst, which does not implement ISecond.
        services.AddSingleton<IFirst, OnlyFirst>();
        var provider = TestHost.Create(services);

        Assert.Throws<InvalidCastException>(() => provider.GetRequiredService<ISecond>());
    }
}
