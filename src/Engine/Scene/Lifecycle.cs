namespace Engine;

/// <summary>Runs component callbacks in the engine's order; a failing callback is logged and the rest go on.</summary>
internal static class Lifecycle
{
    // Shutdown destroys what destroy callbacks create, round after round, but not for ever.
    private const int MaxShutdownRounds = 100;

    public static void Invoke(Component component, Action<Component> callback)
    {
        try
        {
            callback(component);
        }
        catch (Exception ex)
        {
            EngineLog.Exception(ex, component);
        }
    }

    public static void Invoke(Component component, Action callback)
    {
        try
        {
            callback();
        }
        catch (Exception ex)
        {
            EngineLog.Exception(ex, component);
        }
    }

    /// <summary>Create (once) and enable a component whose object is active in the hierarchy.</summary>
    public static void Activate(Component component)
    {
        if (!IsLiveAndActive(component))
            return;
        if (!component._created)
        {
            component._created = true;
            Invoke(component, static c => c.OnCreate());
        }
        if (!component._enabled || component._enableNotified || !IsLiveAndActive(component))
            return;
        component._enableNotified = true;
        Invoke(component, static c => c.OnEnable());
        if (!component._started && !component._startQueued)
        {
            component._startQueued = true;
            SceneRegistry.StartQueue.Add(component);
        }
    }

    public static void Deactivate(Component component)
    {
        if (!component._enableNotified)
            return;
        component._enableNotified = false;
        Invoke(component, static c => c.OnDisable());
    }

    /// <summary>Brings the object's cached active-in-hierarchy flag, and its subtree's, up to date, running the callbacks of each change.</summary>
    public static void RefreshActive(SceneObject sceneObject)
    {
        var active = sceneObject.ActiveSelf && !sceneObject._destroyed && (sceneObject.Parent?._activeInHierarchy ?? true);
        if (active == sceneObject._activeInHierarchy)
            return;
        sceneObject._activeInHierarchy = active;
        // Copies: a callback may destroy a component or a child, which takes it out of the lists.
        foreach (var entry in sceneObject._components.ToArray())
        {
            // A callback may flip the object again; each later component sees the current state.
            if (entry is not { } component || sceneObject._activeInHierarchy != active)
                continue;
            if (active)
                Activate(component);
            else
                Deactivate(component);
        }
        foreach (var child in sceneObject._children.ToArray())
            RefreshActive(child);
    }

    public static void RunStarts()
    {
        var queue = SceneRegistry.StartQueue;
        var count = queue.Count;
        // A start that disposes the loop empties the queue.
        for (var i = 0; i < count && i < queue.Count; i++)
        {
            var component = queue[i];
            component._startQueued = false;
            if (component._started || component._destroyPending || !component.IsActiveAndEnabled)
                continue;
            component._started = true;
            Invoke(component, static c => c.OnStart());
        }
        queue.RemoveRange(0, Math.Min(count, queue.Count));
    }

    public static void RunTicks() => ForEach(static c => c.IsTickable, static c => c.Tick());

    public static void BroadcastFocus(bool hasFocus) =>
        ForEach(static c => c.IsActiveAndEnabled, hasFocus ? static c => c.OnFocusChanged(true) : static c => c.OnFocusChanged(false));

    public static void BroadcastQuit() => ForEach(static c => c.IsActiveAndEnabled, static c => c.OnQuit());

    /// <summary>Calls back every component present when the pass began that the filter takes, in the order they were added.</summary>
    private static void ForEach(Func<Component, bool> filter, Action<Component> callback)
    {
        using var walk = SceneRegistry.Walk();
        var components = SceneRegistry.Components;
        var count = components.Count;
        // A callback that disposes the loop empties the list.
        for (var i = 0; i < count && i < components.Count; i++)
        {
            var component = components[i];
            if (filter(component))
                Invoke(component, callback);
        }
    }

    /// <summary>Disables, then destroys, the object and its subtree, and takes it out of its parent or the roots.</summary>
    public static void DestroyNow(SceneObject sceneObject)
    {
        if (sceneObject._destroyed)
            return;
        sceneObject._destroyed = true;
        RefreshActive(sceneObject);
        DestroyTree(sceneObject);
        sceneObject.Detach();
        SceneRegistry.CompactIfIdle();
    }

    public static void DestroyNow(Component component)
    {
        if (component._destroyed)
            return;
        DestroyComponent(component);
        component._sceneObject?._components.Remove(component);
        SceneRegistry.CompactIfIdle();
    }

    /// <summary>End of frame: everything destroyed during the frame goes now, including what those callbacks destroy.</summary>
    public static void DestroyPending()
    {
        var objects = SceneRegistry.PendingObjects;
        var components = SceneRegistry.PendingComponents;
        while (objects.Count > 0 || components.Count > 0)
        {
            for (var i = 0; i < objects.Count; i++)
                DestroyNow(objects[i]);
            objects.Clear();
            for (var i = 0; i < components.Count; i++)
                DestroyNow(components[i]);
            components.Clear();
        }
    }

    /// <summary>Destroys every root, and the roots that destroy callbacks create meanwhile, for a bounded number of rounds.</summary>
    public static void DestroyAll()
    {
        var roots = SceneRegistry.Roots;
        for (var round = 0; roots.Count > 0; round++)
        {
            if (round == MaxShutdownRounds)
            {
                EngineLog.Error($"Stopped destroying scene objects after {MaxShutdownRounds} rounds: destroy callbacks keep creating new ones ({roots.Count} left).");
                return;
            }
            foreach (var root in roots.ToArray())
                DestroyNow(root);
        }
    }

    private static void DestroyTree(SceneObject sceneObject)
    {
        sceneObject._destroyed = true;
        var components = sceneObject._components;
        for (var i = 0; i < components.Count; i++)
        {
            if (components[i] is { } component)
                DestroyComponent(component);
        }
        var children = sceneObject._children;
        for (var i = 0; i < children.Count; i++)
            DestroyTree(children[i]);
    }

    private static void DestroyComponent(Component component)
    {
        if (component._destroyed)
            return;
        Deactivate(component);
        // Its disable callback may have destroyed it already.
        if (component._destroyed)
            return;
        component._destroyed = true;
        SceneRegistry.NoteDestroyed();
        Routines.StopOwnedBy(component);
        if (component._created)
            Invoke(component, static c => c.OnDestroyed());
        component.OnTornDown();
    }

    private static bool IsLiveAndActive(Component component) =>
        !component._destroyed && component._sceneObject is { _activeInHierarchy: true, _destroyed: false };
}
