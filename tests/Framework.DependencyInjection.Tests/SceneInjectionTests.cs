/*
 * Checks how scene objects and components are injected, both when walked in place and when cloned
 * from a template through the provider. Each test works with its own headless engine and a
 * container that knows one clock. Probe tells the tests in which order components were injected
 * and whether the clock was there before OnCreate. The theories repeat one check over the
 * Instantiate overloads, which a string selects.
 */
using System.Numerics;
using Engine;
using Microsoft.Extensions.DependencyInjection;

namespace Framework.DependencyInjection.Tests;

[Collection(StaticsCollection.Name)]
public sealed class SceneInjectionTests : IDisposable
{
    private readonly HeadlessEngine mEngine = new();
    private readonly IServiceProvider mProvider = TestHost.Create(new ServiceCollection().AddSingleton<IClock, GameClock>());

    /// <summary>
    /// xUnit creates a new instance for each test case, so the static log starts empty every time.
    /// </summary>
    public SceneInjectionTests() => Probe.sInjectionOrder.Clear();

    public void Dispose() => mEngine.Dispose();

    [Fact]
    public void The_walk_injects_disabled_components_and_inactive_children_depth_first_and_skips_missing_scripts()
    {
        var root = new SceneObject("root");
        var first = root.AddComponent<Probe>();
        // Stands between two probes, so a walk that stopped at it would miss the disabled one.
        root.AddMissingScript();
        var disabled = root.AddComponent<Probe>();
        disabled.Enabled = false;
        var inactiveChild = new SceneObject("child");
        inactiveChild.SetParent(root);
        // Makes the whole branch inactive, so the grandchild's probe is reached only by a walk
        // that ignores the active state.
        inactiveChild.SetActive(false);
        var grandChild = new SceneObject("grandchild");
        grandChild.SetParent(inactiveChild);
        var inGrandChild = grandChild.AddComponent<Probe>();
        var secondChild = new SceneObject("second");
        secondChild.SetParent(root);
        var inSecondChild = secondChild.AddComponent<Probe>();

        mProvider.InjectSceneObject(root);

        // Depth first: the grandchild below the first child comes before the second child. A
        // breadth-first walk would swap the last two.
        Assert.Equal([first, disabled, inGrandChild, inSecondChild], Probe.sInjectionOrder);
        Assert.All(Probe.sInjectionOrder, probe => Assert.NotNull(probe.Clock));
    }

    [Fact]
    public void The_walk_ignores_absent_and_destroyed_objects()
    {
        var gone = new SceneObject("gone");
        gone.AddComponent<Probe>();
        SceneObject.Destroy(gone);
        // Steps the engine so that the destruction requested above is carried out before the walk
        // starts.
        mEngine.Step();

        var injector = mProvider.GetRequiredService<IInstanceInjector>();
        injector.InjectSceneObject(null);
        injector.InjectSceneObject(gone);

        Assert.Empty(Probe.sInjectionOrder);
    }

    public static TheoryData<string> SceneObjectForms => ["template", "position", "position+parent", "parent"];

    /// <summary>
    /// Turns a form's name into a call of one overload, as theory data can carry a string but not
    /// the choice of an overload. A name that is not listed falls to the last arm, the parent form.
    /// </summary>
    public static SceneObject InstantiateWith(IServiceProvider provider, string form, SceneObject template) => form switch
    {
        "template" => provider.Instantiate(template),
        "position" => provider.Instantiate(template, new Vector3(1, 2, 3), Quaternion.Identity),
        "position+parent" => provider.Instantiate(template, new Vector3(1, 2, 3), Quaternion.Identity, parent: null),
        _ => provider.Instantiate(template, parent: null, worldPositionStays: true),
    };

    [Theory]
    [MemberData(nameof(SceneObjectForms))]
    public void A_clone_of_an_active_template_is_active_named_like_it_and_saw_its_properties_when_created(string form)
    {
        var template = new SceneObject("Enemy");
        template.AddComponent<Probe>();

        var clone = InstantiateWith(mProvider, form, template);

        var probe = clone.GetComponent<Probe>()!;
        Assert.True(clone.ActiveSelf);
        Assert.True(template.ActiveSelf);
        Assert.Equal("Enemy", clone.Name);
        Assert.True(probe.Created);
        // OnCreate runs on activation, so the clock can be there in time only if the clone stays
        // inactive until it has been injected.
        Assert.NotNull(probe.ClockAtCreate);
    }

    [Theory]
    [MemberData(nameof(SceneObjectForms))]
    public void A_clone_of_an_inactive_template_is_inactive_and_injected(string form)
    {
        var template = new SceneObject("Enemy");
        template.SetActive(false);
        template.AddComponent<Probe>();

        var clone = InstantiateWith(mProvider, form, template);

        Assert.False(clone.ActiveSelf);
        // Without activation OnCreate has not run, yet the property is already filled.
        Assert.False(clone.GetComponent<Probe>()!.Created);
        Assert.NotNull(clone.GetComponent<Probe>()!.Clock);
    }

    [Fact]
    public void The_position_forms_place_the_clone_in_the_world()
    {
        var parent = new SceneObject("parent") { LocalPosition = new Vector3(10, 0, 0) };
        var template = new SceneObject("Enemy");
        template.AddComponent<Probe>();

        var clone = mProvider.Instantiate(template, new Vector3(1, 2, 3), Quaternion.Identity, parent);

        Assert.Same(parent, clone.Parent);
        // The position counts in the world, not relative to the parent. With the parent at x = 10
        // the clone's local x has to become -9; taking the argument as local would put it at x =
        // 11.
        Assert.Equal(new Vector3(1, 2, 3), clone.Position);
    }

    public static TheoryData<string> ComponentForms => ["template", "position", "position+parent", "parent"];

    [Theory]
    [MemberData(nameof(ComponentForms))]
    public void A_component_clone_is_the_clones_component_injected_before_its_creation(string form)
    {
        // A component serves as the template here: its whole scene object is cloned, and the
        // matching component of the clone is returned.
        var template = new SceneObject("Enemy").AddComponent<Probe>();

        var clone = form switch
        {
            "template" => mProvider.Instantiate(template),
            "position" => mProvider.Instantiate(template, Vector3.One, Quaternion.Identity),
            "position+parent" => mProvider.Instantiate(template, Vector3.One, Quaternion.Identity, parent: null),
            _ => mProvider.Instantiate(template, parent: null, worldPositionStays: false),
        };

        Assert.NotSame(template, clone);
        Assert.Equal("Enemy", clone.Name);
        Assert.True(clone.SceneObject.ActiveSelf);
        Assert.NotNull(clone.ClockAtCreate);
    }

    [Fact]
    public void The_parent_component_form_holds_the_template_inactive_while_injecting_and_restores_it_after_a_failure()
    {
        var template = new SceneObject("Enemy");
        var probe = template.AddComponent<Probe>();
        var failing = new SceneObject("Broken").AddComponent<NeedsMissing>();
        bool? templateActiveDuringInjection = null;
        // The factory runs while the clone's Clock is being resolved, which is the moment at which
        // the template's state has to be read.
        var container = TestHost.Create(new ServiceCollection().AddTransient<IClock>(_ =>
        {
            templateActiveDuringInjection = template.ActiveSelf;
            return new GameClock();
        }));

        var clone = container.Instantiate(probe, parent: null, worldPositionStays: false);
        // The unregistered service makes the injection throw, so this template is active again
        // only if the restoration also runs on failure.
        Assert.Throws<InvalidOperationException>(() => container.Instantiate(failing, parent: null, worldPositionStays: false));

        // The assertion fails on null too, so it also proves that the factory ran.
        Assert.False(templateActiveDuringInjection);
        Assert.True(template.ActiveSelf);
        Assert.True(clone.SceneObject.ActiveSelf);
        Assert.True(failing.SceneObject.ActiveSelf);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void A_failed_injection_leaves_the_clone_in_place_in_the_templates_active_state(bool templateActive)
    {
        var template = new SceneObject("Enemy");
        var original = template.AddComponent<NeedsMissing>();
        template.SetActive(templateActive);
        // The component was added while the template was active, so its own OnCreate may already
        // be in the list. Clearing leaves only what the cloning adds.
        NeedsMissing.sCreated.Clear();

        Assert.Throws<InvalidOperationException>(() => mProvider.Instantiate(template));

        Assert.Equal(templateActive, template.ActiveSelf);
        // For an active template the list must hold exactly one entry, the clone's component,
        // since the clone is activated despite the failure. For an inactive one OnCreate does not
        // run, the count is 0 and both sides are false.
        Assert.Equal(templateActive, NeedsMissing.sCreated.Count == 1 && NeedsMissing.sCreated[0] != original);
    }

    [Fact]
    public void A_template_stays_active_when_cloning_itself_fails()
    {
        var template = new SceneObject("Enemy");
        var destroyedParent = new SceneObject("gone");
        SceneObject.Destroy(destroyedParent);
        mEngine.Step();

        // The destroyed parent makes the cloning itself throw. Both the utility and the component
        // form have to give the template its active state back on that path, and ThrowsAny also
        // accepts exceptions derived from ArgumentException.
        Assert.ThrowsAny<ArgumentException>(() => InstantiateUtility.InstantiateInactiveSceneObject(template, destroyedParent, worldPositionStays: false));
        Assert.ThrowsAny<ArgumentException>(() => mProvider.Instantiate(template.AddComponent<Probe>(), destroyedParent, worldPositionStays: false));

        Assert.True(template.ActiveSelf);
    }
}
