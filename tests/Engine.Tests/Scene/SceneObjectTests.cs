/*
 * Checks scene objects from the outside: component queries, the parent and child tree with its
 * poses, keeping objects across scene loads, destroy signals and failing callbacks. Each test runs
 * inside its own HeadlessEngine and steps it only where an effect waits for a frame. Named builds
 * the small trees, and AssertClose compares positions with a tolerance, since rotated vectors are
 * not exact in floats.
 */
using System.Numerics;

namespace Engine.Tests;

[Collection(StaticsCollection.Name)]
public sealed class SceneObjectTests
{
    private const float Tolerance = 1e-5f;

    [Fact]
    public void Component_queries_include_disabled_components_and_show_missing_scripts_as_null()
    {
        using var engine = new HeadlessEngine();
        var sceneObject = new SceneObject("o");
        var first = sceneObject.AddComponent<Recorder>();
        first.Enabled = false;
        // Takes a place between the real components. The untyped query must report it as null in
        // that place, whereas the query for recorders leaves it out.
        sceneObject.AddMissingScript();
        var signal = (DestroySignal)sceneObject.AddComponent(typeof(DestroySignal));
        var second = sceneObject.AddComponent<Recorder>();

        var all = new List<Component?>();
        sceneObject.GetComponents(all);
        var recorders = new List<Recorder?>();
        sceneObject.GetComponents(recorders);

        Assert.Equal([first, null, signal, second], all);
        Assert.Equal([first, second], recorders);
        Assert.Same(first, sceneObject.GetComponent<Recorder>());
        Assert.Same(signal, sceneObject.GetComponent(typeof(DestroySignal)));
        Assert.Null(sceneObject.GetComponent<IDrawable>());
        // The type is known only at run time here, so a type that is no component has to be
        // refused by the call itself.
        Assert.Throws<ArgumentException>(() => sceneObject.AddComponent(typeof(string)));
    }

    [Theory]
    [InlineData(true, new[] { "root", "a", "a1", "b" })]
    [InlineData(false, new[] { "root", "a", "a1" })]
    public void Components_in_children_come_depth_first_self_first(bool includeInactive, string[] expected)
    {
        using var engine = new HeadlessEngine();
        var root = Named("root", null);
        var a = Named("a", root);
        Named("a1", a);
        var b = Named("b", root);
        // The tree is root with a and b, a1 under a, and b1 under b. Depth first means that a1
        // comes before b.
        Named("b1", b).SetActive(false);
        b.SetActive(false);

        var found = new List<Recorder>();
        root.GetComponentsInChildren(found, includeInactive);

        // The row for true does not list b1, so it is appended here: root, a, a1, b, b1. Without
        // inactive objects the whole branch of b is missing.
        Assert.Equal(includeInactive ? [.. expected, "b1"] : expected, found.Select(r => r.Name));
    }

    [Fact]
    public void World_pose_follows_the_parent_and_set_parent_keeps_it_on_request()
    {
        using var engine = new HeadlessEngine();
        var parent = new SceneObject("parent")
        {
            Position = new Vector3(10, 0, 0),
            Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, MathF.PI / 2),
        };
        var child = new SceneObject("child") { Position = new Vector3(11, 0, 0) };

        child.SetParent(parent);
        AssertClose(new Vector3(11, 0, 0), child.Position);
        // The world offset from the parent is (1, 0, 0). Undoing the parent's quarter turn about Z
        // makes it (0, -1, 0).
        AssertClose(new Vector3(0, -1, 0), child.LocalPosition);

        child.LocalPosition = new Vector3(1, 0, 0);
        // The other way round: (1, 0, 0) turned by 90 degrees is (0, 1, 0), plus the parent's (10,
        // 0, 0).
        AssertClose(new Vector3(10, 1, 0), child.Position);

        child.SetParent(null, keepWorldPosition: false);
        // The local position stays (1, 0, 0) and, with no parent left, becomes the world position.
        AssertClose(new Vector3(1, 0, 0), child.Position);
        Assert.Empty(parent.Children);
        Assert.Throws<ArgumentException>(() => parent.SetParent(parent));
        child.SetParent(parent);
        // Parent would become a child of its own child, so a cycle is refused like the
        // self-parenting above.
        Assert.Throws<ArgumentException>(() => parent.SetParent(child));
    }

    [Fact]
    public void Keeping_across_loads_works_on_roots_only()
    {
        using var engine = new HeadlessEngine();
        var root = new SceneObject("root");
        var child = new SceneObject("child");
        child.SetParent(root);

        SceneObject.KeepAcrossLoads(child);
        Assert.False(child.KeepAcrossSceneLoads);
        SceneObject.KeepAcrossLoads(root);
        // The child was never marked with success; it reports the state of its root.
        Assert.True(child.KeepAcrossSceneLoads);

        // Cut off from the kept root, the child loses that protection, and the load destroys it
        // before Load returns, with no frame in between.
        child.SetParent(null);
        Scenes.Load("Next");
        Assert.True(child.IsDestroyed);
        Assert.False(root.IsDestroyed);
    }

    [Fact]
    public void Destroy_signal_fires_also_for_an_object_that_was_never_active()
    {
        using var engine = new HeadlessEngine();
        var sceneObject = new SceneObject("o");
        sceneObject.SetActive(false);
        // Of adds a signal or returns the one already there, as the Same check below shows. It
        // must fire although the object never became active.
        var signal = DestroySignal.Of(sceneObject);
        var fired = 0;
        signal.Destroyed += () => fired++;

        Assert.Same(signal, DestroySignal.Of(sceneObject));
        SceneObject.Destroy(sceneObject);
        engine.Step();

        Assert.Equal(1, fired);
        Assert.True(signal.Token.IsCancellationRequested);
    }

    [Fact]
    public void A_failing_callback_is_logged_and_the_other_components_still_tick()
    {
        using var engine = new HeadlessEngine();
        using var log = new EngineLogCapture();
        // Created ahead of "good", so that its exception comes up before the other tick is due.
        new SceneObject("bad").AddComponent<ThrowsOnTick>();
        var journal = new Journal();
        Recorder.AddTo(new SceneObject("good"), journal, "good");
        engine.Step();

        Assert.Contains("good.tick", journal);
        Assert.Contains(log.Lines, line => line.Type == LogType.Exception && line.Condition.StartsWith("System.InvalidOperationException: tick failed"));
    }

    private static SceneObject Named(string name, SceneObject? parent)
    {
        var sceneObject = new SceneObject(name);
        sceneObject.SetParent(parent);
        sceneObject.AddComponent<Recorder>();
        return sceneObject;
    }

    private static void AssertClose(Vector3 expected, Vector3 actual) =>
        Assert.True(Vector3.Distance(expected, actual) < Tolerance, $"expected {expected}, got {actual}");

    private sealed class ThrowsOnTick : Component
    {
        public override void Tick() => throw new InvalidOperationException("tick failed");
    }
}
