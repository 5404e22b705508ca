namespace Fernwick.Engine;

public sealed partial class World
{
    readonly SlotList<Behaviour> starting = new(Phase.Start);
    readonly SlotList<Behaviour> fixedUpdating = new(Phase.FixedUpdate);
    readonly SlotList<Behaviour> updating = new(Phase.Update);
    readonly SlotList<Behaviour> lateUpdating = new(Phase.LateUpdate);
    readonly SlotList<Behaviour> applicationListeners = new(Phase.ApplicationEvents);

    readonly ListPool<SceneObject> objectLists = new();
    readonly ListPool<Component> componentLists = new();

    /// <summary>A behaviour just added to an object active in the hierarchy: creation hook, then enable.</summary>
    internal void AwakeAndEnable(Behaviour behaviour)
    {
        behaviour.awoken = true;
        CallAwake(behaviour);
        var owner = behaviour.sceneObject;
        if (behaviour.IsAlive && !behaviour.destroying && behaviour.enabledFlag && !behaviour.enabledActive && owner.activeInHierarchyFlag)
            EnableBehaviour(behaviour);
    }

    /// <summary>
    /// <paramref name="root"/> has just become active in the hierarchy. First every object of the
    /// newly active subtree is flagged, then the hooks run parents before children, so a hook sees
    /// the whole subtree's final active state. Objects a hook deactivates again are skipped.
    /// </summary>
    internal void ActivateTree(SceneObject root)
    {
        var objects = objectLists.Rent();
        FlagActive(root, objects);
        var comps = componentLists.Rent();
        foreach (var o in objects)
        {
            if (!o.activeInHierarchyFlag || !o.IsAlive || o.destroying) continue;
            comps.Clear();
            comps.AddRange(o.components);
            foreach (var c in comps)
            {
                if (!o.activeInHierarchyFlag) break;
                if (c is not Behaviour b || !b.IsAlive || b.destroying || b.OwnerOrNull != o) continue;
                if (!b.awoken)
                {
                    b.awoken = true;
                    CallAwake(b);
                }
                if (b.IsAlive && !b.destroying && b.enabledFlag && !b.enabledActive && o.activeInHierarchyFlag) EnableBehaviour(b);
            }
        }
        componentLists.Return(comps);
        objectLists.Return(objects);
    }

    static void FlagActive(SceneObject o, List<SceneObject> objects)
    {
        if (o.activeInHierarchyFlag || !o.activeSelfFlag) return;
        o.activeInHierarchyFlag = true;
        objects.Add(o);
        foreach (var child in o.transform.children) FlagActive(child.sceneObject, objects);
    }

    /// <summary>
    /// <paramref name="root"/> has just stopped being active in the hierarchy: the subtree is
    /// flagged inactive first, then disable hooks run parents before children and the routines of
    /// every behaviour there stop.
    /// </summary>
    internal void DeactivateTree(SceneObject root)
    {
        var objects = objectLists.Rent();
        FlagInactive(root, objects);
        var comps = componentLists.Rent();
        foreach (var o in objects)
        {
            if (o.activeInHierarchyFlag || !o.IsAlive) continue;
            comps.Clear();
            comps.AddRange(o.components);
            foreach (var c in comps)
            {
                if (o.activeInHierarchyFlag) break;
                if (c is not Behaviour b || !b.IsAlive || b.OwnerOrNull != o) continue;
                if (b.enabledActive) DisableBehaviour(b);
                Routines.StopOwnedBy(b);
            }
        }
        componentLists.Return(comps);
        objectLists.Return(objects);
    }

    static void FlagInactive(SceneObject o, List<SceneObject> objects)
    {
        if (!o.activeInHierarchyFlag) return;
        o.activeInHierarchyFlag = false;
        objects.Add(o);
        foreach (var child in o.transform.children) FlagInactive(child.sceneObject, objects);
    }

    /// <summary>Puts the behaviour into the frame phases it overrides (the start list first when it
    /// has not started yet) and runs the enable hook.</summary>
    internal void EnableBehaviour(Behaviour b)
    {
        // Listed before the hook runs, so behaviours the hook enables come after this one.
        b.enabledActive = true;
        if (b.started) JoinPhases(b);
        else starting.Add(b);
        if ((b.hooks & HookSet.ApplicationEvents) != 0) applicationListeners.Add(b);
        try { b.CallOnEnable(); }
        catch (Exception e) { Log.Exception(e, b); }
    }

    internal void DisableBehaviour(Behaviour b)
    {
        b.enabledActive = false;
        starting.Remove(b);
        LeavePhases(b);
        applicationListeners.Remove(b);
        try { b.CallOnDisable(); }
        catch (Exception e) { Log.Exception(e, b); }
    }

    void JoinPhases(Behaviour b)
    {
        var hooks = b.hooks;
        if ((hooks & HookSet.FixedUpdate) != 0) fixedUpdating.Add(b);
        if ((hooks & HookSet.Update) != 0) updating.Add(b);
        if ((hooks & HookSet.LateUpdate) != 0) lateUpdating.Add(b);
    }

    void LeavePhases(Behaviour b)
    {
        fixedUpdating.Remove(b);
        updating.Remove(b);
        lateUpdating.Remove(b);
    }

    static void CallAwake(Behaviour b)
    {
        try { b.CallAwake(); }
        catch (Exception e) { Log.Exception(e, b); }
    }

    static void CallOnDestroy(Behaviour b)
    {
        try { b.CallOnDestroy(); }
        catch (Exception e) { Log.Exception(e, b); }
    }

    /// <summary>Removes one component now: disable hook (if enabled on an active object), routines
    /// and delayed calls stop, destroy hook (if it was created), then it is dead.</summary>
    internal void DestroyComponent(Component c)
    {
        EngineObject.CheckThread(this);
        if (!c.IsAlive || c.destroying) return;
        if (c is Transform t)
            throw new InvalidOperationException($"A transform cannot be removed from its object ({t.name}); destroy the scene object instead.");
        c.destroying = true;
        if (c is Behaviour b)
        {
            if (b.enabledActive) DisableBehaviour(b);
            Routines.StopOwnedBy(b);
            Invokes.CancelAll(b);
            if (b.awoken) CallOnDestroy(b);
        }
        c.OwnerOrNull?.components.Remove(c);
        c.MarkDestroyed();
    }

    /// <summary>
    /// Destroys <paramref name="root"/> and its descendants now: disable hooks for the whole tree
    /// (parents before children), then destroy hooks for the whole tree (parents before children),
    /// then the tree leaves its parent or scene and every object and component reports itself dead.
    /// </summary>
    internal void DestroyTree(SceneObject root)
    {
        EngineObject.CheckThread(this);
        if (!root.IsAlive || root.destroying) return;
        var objects = objectLists.Rent();
        CollectForDestroy(root, objects);
        var comps = componentLists.Rent();

        foreach (var o in objects) o.activeInHierarchyFlag = false;
        foreach (var o in objects)
        {
            comps.Clear();
            comps.AddRange(o.components);
            foreach (var c in comps)
            {
                c.destroying = true;
                if (c is not Behaviour b) continue;
                if (b.enabledActive) DisableBehaviour(b);
                Routines.StopOwnedBy(b);
                Invokes.CancelAll(b);
            }
        }
        foreach (var o in objects)
        {
            comps.Clear();
            comps.AddRange(o.components);
            foreach (var c in comps)
                if (c is Behaviour { awoken: true } b && b.IsAlive) CallOnDestroy(b);
        }

        root.transform.Unlink();
        // Objects a destroy hook parented under the dying tree go with it.
        foreach (var o in objects)
        {
            var children = o.transform.children;
            for (var i = children.Count - 1; i >= 0; i--)
            {
                var child = children[i].sceneObject;
                if (!child.destroying)
                {
                    DestroyTree(child);
                    if (i > children.Count) i = children.Count;
                }
            }
        }
        foreach (var o in objects)
        {
            foreach (var c in o.components)
            {
                if (c is Behaviour b) Routines.StopOwnedBy(b);
                c.MarkDestroyed();
            }
            o.components.Clear();
            o.transform.children.Clear();
            o.MarkDestroyed();
        }
        componentLists.Return(comps);
        objectLists.Return(objects);
    }

    static void CollectForDestroy(SceneObject o, List<SceneObject> objects)
    {
        o.destroying = true;
        objects.Add(o);
        foreach (var child in o.transform.children)
            if (!child.sceneObject.destroying) CollectForDestroy(child.sceneObject, objects);
    }
}
