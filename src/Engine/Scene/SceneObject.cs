/*
 * Models the scene as trees of nodes: a node is listed either in its parent's children or, without
 * a parent, in SceneRegistry.Roots. Poses are stored relative to the parent, and world values are
 * worked out up the chain on each read. Lifecycle is called when activity may have changed and for
 * immediate destruction; during play, Destroy only marks its target and queues it in
 * SceneRegistry. Copies start outside the scene through CreateDetachedCopy, are joined by
 * AddChildCopy and enter the scene through Attach.
 */
using System.Collections.ObjectModel;
using System.Numerics;

namespace Engine;

/// <summary>A node of the scene: a name, active flags, a place in the hierarchy, a pose, and components.</summary>
public sealed class SceneObject
{
    public const string CloneSuffix = "(Clone)";

    /// <summary>
    /// A null entry stands for a missing script, so code that walks this list must allow for null.
    /// </summary>
    internal readonly List<Component?> _components = [];
    internal readonly List<SceneObject> _children = [];
    /// <summary>
    /// Cached rather than computed on read, so a change to ActiveSelf or the parent must be
    /// followed by Lifecycle.RefreshActive.
    /// </summary>
    internal bool _activeInHierarchy;
    internal bool _destroyed;
    /// <summary>
    /// Set while the object waits in the destroy queue; until _destroyed is set, its methods keep
    /// working.
    /// </summary>
    private bool _destroyPending;
    private bool _keepAcrossLoads;
    private SceneObject? _parent;
    /// <summary>
    /// A read-only wrapper over the live list, so one instance is enough and later changes show
    /// through it.
    /// </summary>
    private ReadOnlyCollection<SceneObject>? _childrenView;
    private Vector3 _localPosition;
    private Quaternion _localRotation = Quaternion.Identity;

    /// <summary>Creates an active root object in the current scene.</summary>
    public SceneObject(string name = "SceneObject")
    {
        Name = name;
        ActiveSelf = true;
        _activeInHierarchy = true;
        SceneRegistry.Roots.Add(this);
    }

    /// <summary>A detached copy in the making: not in the scene, inactive in the hierarchy until attached.</summary>
    private SceneObject(SceneObject template)
    {
        // Components, children and the keep flag are not copied here, and the copy is not added to
        // Roots.
        Name = template.Name;
        ActiveSelf = template.ActiveSelf;
        _localPosition = template._localPosition;
        _localRotation = template._localRotation;
    }

    public string Name { get; set; }

    public bool ActiveSelf { get; private set; }

    public bool ActiveInHierarchy => _activeInHierarchy;

    public SceneObject? Parent => _parent;

    public IReadOnlyList<SceneObject> Children => _childrenView ??= _children.AsReadOnly();

    public bool IsDestroyed => _destroyed;

    /// <summary>
    /// Only the root's flag counts, so a descendant's answer changes when it moves to another tree.
    /// </summary>
    public bool KeepAcrossSceneLoads => Root._keepAcrossLoads;

    internal SceneObject Root
    {
        get
        {
            var root = this;
            while (root._parent != null)
                root = root._parent;
            return root;
        }
    }

    public Vector3 LocalPosition
    {
        get => _localPosition;
        set => _localPosition = value;
    }

    public Quaternion LocalRotation
    {
        get => _localRotation;
        set => _localRotation = Quaternion.Normalize(value);
    }

    public Vector3 Position
    {
        // The offset is turned by the parent's rotation, then added to its position. With the
        // parent at (10,0,0) turned 90 degrees about Y, local (0,0,1) becomes (1,0,0), giving
        // (11,0,0).
        get => _parent == null ? _localPosition : _parent.Position + Vector3.Transform(_localPosition, _parent.Rotation);
        // Undoes the getter in reverse order: (11,0,0) less (10,0,0) is (1,0,0), which turns back
        // to local (0,0,1).
        set => _localPosition = _parent == null ? value : Vector3.Transform(value - _parent.Position, Quaternion.Inverse(_parent.Rotation));
    }

    public Quaternion Rotation
    {
        // The order matters: the right-hand factor applies first, so the local turn happens inside
        // the parent's frame.
        get => _parent == null ? _localRotation : _parent.Rotation * _localRotation;
        // Assigns through LocalRotation so that the result is normalized.
        set => LocalRotation = _parent == null ? value : Quaternion.Inverse(_parent.Rotation) * value;
    }

    public void SetActive(bool value)
    {
        if (ActiveSelf == value || _destroyed)
            return;
        ActiveSelf = value;
        Lifecycle.RefreshActive(this);
    }

    public void SetParent(SceneObject? parent, bool keepWorldPosition = true)
    {
        ThrowIfDestroyed();
        // Returning here keeps the object's place among its siblings, and a root keeps its keep
        // flag, which Attach would clear.
        if (parent == _parent)
            return;
        if (parent != null)
        {
            if (parent._destroyed)
                throw new ArgumentException("The new parent is destroyed.", nameof(parent));
            // Walks up from the new parent itself, so self-parenting is caught too. With A over B
            // over C, moving A under C visits C, B, then A and throws; a cycle would make Root
            // loop forever.
            for (var ancestor = parent; ancestor != null; ancestor = ancestor._parent)
            {
                if (ancestor == this)
                    throw new ArgumentException("A scene object cannot be parented under itself or its own child.", nameof(parent));
            }
        }
        // World values depend on _parent, so they must be read before the move.
        var position = Position;
        var rotation = Rotation;
        // Detach picks the list to leave by the old _parent, so it must run before Attach
        // overwrites that field.
        Detach();
        Attach(parent);
        if (keepWorldPosition)
        {
            Position = position;
            Rotation = rotation;
        }
        // Comes last so that Lifecycle sees the new parent and the final pose.
        Lifecycle.RefreshActive(this);
    }

    public T AddComponent<T>() where T : Component, new() => (T)AddComponentCore(new T());

    public Component AddComponent(Type type)
    {
        ArgumentNullException.ThrowIfNull(type);
        if (!typeof(Component).IsAssignableFrom(type) || type.IsAbstract)
            throw new ArgumentException($"{type} is not a concrete component type.", nameof(type));
        // Non-public parameterless constructors are accepted; the constructor runs before the
        // component has its scene object.
        return AddComponentCore((Component)Activator.CreateInstance(type, nonPublic: true)!);
    }

    /// <summary>Adds the entry a component whose script is missing leaves behind; it reads back as null.</summary>
    public void AddMissingScript()
    {
        ThrowIfDestroyed();
        // Goes into this list only: there is no component to register or activate.
        _components.Add(null);
    }

    public T? GetComponent<T>() where T : class
    {
        foreach (var component in _components)
        {
            // A null entry fails the type test, so missing scripts are passed over.
            if (component is T match)
                return match;
        }
        return null;
    }

    public Component? GetComponent(Type type)
    {
        ArgumentNullException.ThrowIfNull(type);
        foreach (var component in _components)
        {
            if (component != null && type.IsInstanceOfType(component))
                return component;
        }
        return null;
    }

    /// <summary>All components assignable to T in component order, disabled ones included; missing scripts appear as null when T is Component or object.</summary>
    public void GetComponents<T>(List<T?> results) where T : class
    {
        ArgumentNullException.ThrowIfNull(results);
        results.Clear();
        var keepMissing = typeof(T) == typeof(Component) || typeof(T) == typeof(object);
        foreach (var component in _components)
        {
            if (component is T match)
                results.Add(match);
            else if (component == null && keepMissing)
                results.Add(null);
        }
    }

    /// <summary>This object's components and its descendants', depth first, self first.</summary>
    public void GetComponentsInChildren<T>(List<T> results, bool includeInactive)
    {
        ArgumentNullException.ThrowIfNull(results);
        results.Clear();
        CollectInChildren(results, includeInactive);
    }

    public static void Destroy(SceneObject sceneObject)
    {
        ArgumentNullException.ThrowIfNull(sceneObject);
        if (sceneObject._destroyed)
            return;
        // Outside play the object is destroyed within this call; during play it is left in the
        // queue.
        if (!EngineLoop.IsPlayingNow)
        {
            Lifecycle.DestroyNow(sceneObject);
            return;
        }
        // The mark covers the whole subtree, so a child of a queued object is not queued again.
        if (sceneObject._destroyPending)
            return;
        sceneObject.MarkDestroyPending();
        SceneRegistry.PendingObjects.Add(sceneObject);
    }

    public static void Destroy(Component component)
    {
        ArgumentNullException.ThrowIfNull(component);
        if (component._destroyed)
            return;
        if (!EngineLoop.IsPlayingNow)
        {
            Lifecycle.DestroyNow(component);
            return;
        }
        if (component._destroyPending)
            return;
        // FindFirstActive skips the component from now on, while GetComponent still returns it.
        component._destroyPending = true;
        SceneRegistry.PendingComponents.Add(component);
    }

    /// <summary>Keeps a root object (and its subtree) when a scene loads.</summary>
    public static void KeepAcrossLoads(SceneObject sceneObject)
    {
        ArgumentNullException.ThrowIfNull(sceneObject);
        if (sceneObject._parent != null)
        {
            EngineLog.Warning($"KeepAcrossLoads works only on root scene objects; \"{sceneObject.Name}\" has a parent.", sceneObject);
            return;
        }
        sceneObject._keepAcrossLoads = true;
    }

    /// <summary>The first enabled component of type T on an object active in the hierarchy, in the order components were added.</summary>
    public static T? FindFirstActive<T>() where T : Component
    {
        foreach (var component in SceneRegistry.Components)
        {
            if (component is T match && !component._destroyPending && component.IsActiveAndEnabled)
                return match;
        }
        return null;
    }

    /// <summary>
    /// Keeps the local pose by default, unlike SetParent, which defaults to keeping the world pose.
    /// </summary>
    public static SceneObject Instantiate(SceneObject template, SceneObject? parent = null, bool keepWorldPosition = false) =>
        SceneCloner.Clone(template, parent, keepWorldPosition ? SceneCloner.Placement.KeepWorld : SceneCloner.Placement.KeepLocal, default, default).Root;

    public static SceneObject Instantiate(SceneObject template, Vector3 position, Quaternion rotation, SceneObject? parent = null) =>
        SceneCloner.Clone(template, parent, SceneCloner.Placement.At, position, rotation).Root;

    /// <summary>Clones the component's scene object and returns the clone's matching component.</summary>
    public static T Instantiate<T>(T templateComponent, SceneObject? parent = null, bool keepWorldPosition = false) where T : Component
    {
        ArgumentNullException.ThrowIfNull(templateComponent);
        var clone = SceneCloner.Clone(templateComponent.SceneObject, parent,
            keepWorldPosition ? SceneCloner.Placement.KeepWorld : SceneCloner.Placement.KeepLocal, default, default);
        // Copies is looked up by the template's component, so the right clone is found even with
        // several of one type.
        return (T)clone.Copies[templateComponent];
    }

    internal static SceneObject CreateDetachedCopy(SceneObject template) => new(template);

    /// <summary>Puts a finished copy into the scene: under the parent, or as a root of the current scene.</summary>
    internal void Attach(SceneObject? parent)
    {
        _parent = parent;
        // Each move drops the flag, so a kept root that gets a parent and later becomes a root
        // again is no longer kept.
        _keepAcrossLoads = false;
        if (parent == null)
            SceneRegistry.Roots.Add(this);
        else
            parent._children.Add(this);
    }

    /// <summary>
    /// Leaves Roots and the activity flags alone, since the copy's tree is not in the scene yet.
    /// </summary>
    internal void AddChildCopy(SceneObject child)
    {
        child._parent = this;
        _children.Add(child);
    }

    /// <summary>
    /// Leaves _parent pointing at the old parent; SetParent relies on Attach to replace it.
    /// </summary>
    internal void Detach()
    {
        if (_parent == null)
            SceneRegistry.Roots.Remove(this);
        else
            _parent._children.Remove(this);
    }

    private Component AddComponentCore(Component component)
    {
        ThrowIfDestroyed();
        component._sceneObject = this;
        // A component added to an object already awaiting destruction shares its mark, so
        // FindFirstActive does not return it.
        component._destroyPending = _destroyPending;
        _components.Add(component);
        SceneRegistry.Components.Add(component);
        // The owner and both lists are set before activation, so code run by it can already reach
        // the component through them.
        if (_activeInHierarchy)
            Lifecycle.Activate(component);
        return component;
    }

    private void CollectInChildren<T>(List<T> results, bool includeInactive)
    {
        // Ends the whole branch, so nothing below an inactive object is visited.
        if (!includeInactive && !_activeInHierarchy)
            return;
        foreach (var component in _components)
        {
            if (component is T match)
                results.Add(match);
        }
        // Each child's subtree is finished before the next child: A with children B and D, and C
        // under B, gives A, B, C, D.
        foreach (var child in _children)
            child.CollectInChildren(results, includeInactive);
    }

    private void MarkDestroyPending()
    {
        _destroyPending = true;
        foreach (var component in _components)
        {
            if (component != null)
                component._destroyPending = true;
        }
        foreach (var child in _children)
            child.MarkDestroyPending();
    }

    private void ThrowIfDestroyed()
    {
        if (_destroyed)
            throw new InvalidOperationException($"Scene object \"{Name}\" is destroyed.");
    }
}
