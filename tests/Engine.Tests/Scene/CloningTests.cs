/*
 * Checks what SceneObject.Instantiate copies, which references it redirects, where it places the
 * clone and which lifecycle callbacks run. Each test opens a HeadlessEngine, builds a template,
 * clones it and compares the two; Step advances a frame where start, tick or destruction matter.
 * Marker and Holder are sample components whose fields cover the kinds of reference a clone must
 * handle, and a Recorder writes callbacks to a Journal.
 */
using System.Numerics;

namespace Engine.Tests;

[Collection(StaticsCollection.Name)]
public sealed class CloningTests
{
    [Fact]
    public void References_inside_the_hierarchy_point_to_the_copies_and_outside_ones_stay()
    {
        using var engine = new HeadlessEngine();
        var outside = new SceneObject("outside");
        var template = new SceneObject("Root");
        var child = new SceneObject("Child");
        child.SetParent(template);
        var marker = child.AddComponent<Marker>();
        var holder = template.AddComponent<Holder>();
        holder.Configure(child, marker, outside, value: 7, secret: "s3cret");
        // Attached to no object, so it counts as outside the hierarchy: the list holding it is
        // copied, but the element stays the same instance.
        var inner = new Holder();
        holder.Items.Add(inner);

        var clone = SceneObject.Instantiate(template);
        var copy = clone.GetComponent<Holder>()!;
        var copiedChild = clone.Children.Single();

        Assert.Equal("Root" + SceneObject.CloneSuffix, clone.Name);
        Assert.Equal("Child", copiedChild.Name);
        Assert.Same(copiedChild, copy.Child);
        Assert.Same(copiedChild.GetComponent<Marker>(), copy.Sibling);
        Assert.Same(outside, copy.Outside);
        // Arrays are redirected element by element: [child, outside] becomes [copied child,
        // outside].
        Assert.Equal([copiedChild, outside], copy.Objects);
        Assert.Equal(7, copy.Value);
        Assert.Equal("s3cret", copy.Secret);
        Assert.NotSame(holder.Items, copy.Items);
        Assert.Same(inner, copy.Items.Single());
        // A two-dimensional array must also be copied, or changes in the clone would show in the
        // template.
        Assert.NotSame(holder.Grid, copy.Grid);
        // The template's own reference must not be redirected while the clone's fields are filled
        // in.
        Assert.Same(holder.Child, child);
    }

    [Fact]
    public void An_inactive_template_gives_an_inactive_clone_with_no_creation_callback_run()
    {
        using var engine = new HeadlessEngine();
        var journal = new Journal();
        var template = new SceneObject("T");
        // Deactivated before the recorder is added, so the template logs no creation callback of
        // its own.
        template.SetActive(false);
        Recorder.AddTo(template, journal, "t");

        var clone = SceneObject.Instantiate(template);
        engine.Step();
        Assert.False(clone.ActiveSelf);
        Assert.Empty(journal);

        clone.Name = "Renamed";
        // Changed before activation, so the "c." prefix on every entry proves that no callback ran
        // under the old label.
        clone.GetComponent<Recorder>()!.Label = "c";
        clone.SetActive(true);
        engine.Step();
        // Activation runs create and enable; start and tick follow in the step.
        Assert.Equal(["c.create", "c.enable", "c.start", "c.tick"], journal);
        Assert.Equal("Renamed", clone.Name);
    }

    [Fact]
    public void An_active_template_gives_a_created_clone_and_a_disabled_component_stays_disabled()
    {
        using var engine = new HeadlessEngine();
        var journal = new Journal();
        var template = new SceneObject("T");
        Recorder.AddTo(template, journal, "t");
        Recorder.AddTo(template, journal, "off").Enabled = false;
        // Drops the template's own entries. The clone logs to the same journal, as that object
        // lies outside the hierarchy.
        journal.Clear();

        var clone = SceneObject.Instantiate(template);

        Assert.True(clone.ActiveInHierarchy);
        // The disabled component is created but gets no enable callback.
        Assert.Equal(["t.create", "t.enable", "off.create"], journal);
        var components = new List<Recorder?>();
        clone.GetComponents(components);
        Assert.False(components[1]!.Enabled);
    }

    [Fact]
    public void Clones_are_placed_under_the_parent_by_local_or_world_pose()
    {
        using var engine = new HeadlessEngine();
        var parent = new SceneObject("parent") { Position = new Vector3(100, 0, 0) };
        var template = new SceneObject("T") { Position = new Vector3(1, 2, 3) };
        var signal = DestroySignal.Of(template);

        var local = SceneObject.Instantiate(template, parent);
        var world = SceneObject.Instantiate(template, parent, keepWorldPosition: true);
        // The given position is in world space although a parent is passed; a local one would end
        // up at (105, 5, 5).
        var placed = SceneObject.Instantiate(template, new Vector3(5, 5, 5), Quaternion.Identity, parent);
        // Instantiating a component clones the object that owns it and returns the matching
        // component of the copy.
        var copiedSignal = SceneObject.Instantiate(signal, parent);

        Assert.Same(parent, local.Parent);
        // The template's position is taken as local to the parent: (100, 0, 0) + (1, 2, 3) = (101,
        // 2, 3).
        Assert.Equal(new Vector3(101, 2, 3), local.Position);
        Assert.Equal(new Vector3(1, 2, 3), world.Position);
        Assert.Equal(new Vector3(5, 5, 5), placed.Position);
        Assert.Same(copiedSignal, copiedSignal.SceneObject.GetComponent<DestroySignal>());
        Assert.NotSame(signal, copiedSignal);

        SceneObject.Destroy(copiedSignal.SceneObject);
        // The token is checked after a step, which gives the destruction its frame to take effect.
        engine.Step();
        Assert.True(copiedSignal.Token.IsCancellationRequested);
        // The clone needs a cancellation source of its own; a shared one would cancel the
        // template's token too.
        Assert.False(signal.Token.IsCancellationRequested);
    }

    [Fact]
    public void A_clone_of_a_missing_script_entry_keeps_the_entry()
    {
        using var engine = new HeadlessEngine();
        var template = new SceneObject("T");
        template.AddMissingScript();
        template.AddComponent<Marker>();

        var components = new List<Component?>();
        SceneObject.Instantiate(template).GetComponents(components);

        // The missing script reads as null but keeps its slot, so the Marker stays at index 1.
        Assert.Null(components[0]);
        Assert.IsType<Marker>(components[1]);
    }

    private sealed class Marker : Component;

    private class HolderBase : Component
    {
        /// <summary>
        /// Private and declared in the base class: reflection on the derived type does not list
        /// such a field, so copying by reflection has to visit the base types as well.
        /// </summary>
        private string _secret = "";

        public string Secret => _secret;

        protected void SetSecret(string secret) => _secret = secret;
    }

    private sealed class Holder : HolderBase
    {
        public SceneObject? Child;
        public Component? Sibling;
        public SceneObject? Outside;
        public SceneObject[] Objects = [];
        public int Value;
        public List<Holder> Items = [];
        public object[,] Grid = new object[1, 1];

        public void Configure(SceneObject child, Component sibling, SceneObject outside, int value, string secret)
        {
            Child = child;
            Sibling = sibling;
            Outside = outside;
            Objects = [child, outside];
            Value = value;
            SetSecret(secret);
        }
    }
}
