namespace Fernwick.Engine;

public sealed partial class SceneObject
{
    /// <summary>
    /// Adds a component. On an object active in the hierarchy a behaviour's creation hook runs at
    /// once, inside this call, then its enable hook when it is enabled; on an inactive object both
    /// wait until the object becomes active. Adding a transform subclass (a rectangle transform)
    /// replaces the plain transform in place.
    /// </summary>
    public T AddComponent<T>() where T : Component => (T)AddComponent(typeof(T));

    /// <inheritdoc cref="AddComponent{T}"/>
    public Component AddComponent(Type type)
    {
        CheckThread(world);
        ArgumentNullException.ThrowIfNull(type);
        if (IsDoomed)
            throw new InvalidOperationException($"Cannot add {type.Name} to {name}: the object is destroyed or being destroyed.");
        ComponentFactory.CheckAddable(type);
        if (typeof(Transform).IsAssignableFrom(type)) return AddTransform(type);

        Component created;
        Component.constructingOwner = this;
        try { created = ComponentFactory.Create(type); }
        finally { Component.constructingOwner = null; }
        created.Attach(this);
        components.Add(created);
        if (created is Behaviour behaviour && activeInHierarchyFlag) world.AwakeAndEnable(behaviour);
        return created;
    }

    Component AddTransform(Type type)
    {
        var current = transform;
        if (type.IsInstanceOfType(current)) return current;
        if (current.GetType() != typeof(Transform))
            throw new InvalidOperationException($"{name} already has a {current.GetType().Name}; it cannot also take a {type.Name}.");
        var replacement = CreateTransform(type);
        replacement.Attach(this);
        replacement.TakeOver(current);
        components[0] = replacement;
        ReplaceTransform(replacement);
        current.MarkDestroyed();
        return replacement;
    }

    /// <summary>The first component of type <typeparamref name="T"/> (class or interface), or null.</summary>
    public T? GetComponent<T>() where T : class
    {
        CheckThread(world);
        var list = components;
        for (var i = 0; i < list.Count; i++)
            if (list[i] is T match) return match;
        return null;
    }

    public Component? GetComponent(Type type)
    {
        CheckThread(world);
        ArgumentNullException.ThrowIfNull(type);
        var list = components;
        for (var i = 0; i < list.Count; i++)
            if (type.IsInstanceOfType(list[i])) return list[i];
        return null;
    }

    public bool TryGetComponent<T>(out T component) where T : class
    {
        component = GetComponent<T>()!;
        return component is not null;
    }

    public T[] GetComponents<T>() where T : class
    {
        var results = new List<T>();
        GetComponents(results);
        return results.ToArray();
    }

    /// <summary>Adds the matching components to <paramref name="results"/> (cleared first), without allocating.</summary>
    public void GetComponents<T>(List<T> results) where T : class
    {
        CheckThread(world);
        ArgumentNullException.ThrowIfNull(results);
        results.Clear();
        foreach (var c in components)
            if (c is T match) results.Add(match);
    }

    public Component[] GetComponents(Type type)
    {
        CheckThread(world);
        ArgumentNullException.ThrowIfNull(type);
        var results = new List<Component>();
        foreach (var c in components)
            if (type.IsInstanceOfType(c)) results.Add(c);
        return results.ToArray();
    }

    /// <summary>The number of components, the transform included.</summary>
    public int componentCount => components.Count;

    /// <summary>
    /// The first matching component on this object or a descendant, depth first in sibling order.
    /// Objects inactive in the hierarchy are skipped unless <paramref name="includeInactive"/>.
    /// </summary>
    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class
    {
        CheckThread(world);
        return FindInChildren<T>(this, includeInactive);
    }

    public Component? GetComponentInChildren(Type type, bool includeInactive = false)
    {
        CheckThread(world);
        ArgumentNullException.ThrowIfNull(type);
        return FindInChildren(this, type, includeInactive);
    }

    public T[] GetComponentsInChildren<T>(bool includeInactive = false) where T : class
    {
        var results = new List<T>();
        GetComponentsInChildren(results, includeInactive);
        return results.ToArray();
    }

    /// <summary>Fills <paramref name="results"/> (cleared first), depth first in sibling order.</summary>
    public void GetComponentsInChildren<T>(List<T> results, bool includeInactive = false) where T : class
    {
        CheckThread(world);
        ArgumentNullException.ThrowIfNull(results);
        results.Clear();
        CollectInChildren(this, results, includeInactive);
    }

    public Component[] GetComponentsInChildren(Type type, bool includeInactive = false)
    {
        CheckThread(world);
        ArgumentNullException.ThrowIfNull(type);
        var results = new List<Component>();
        CollectInChildren(this, type, results, includeInactive);
        return results.ToArray();
    }

    /// <summary>The first matching component on this object or its nearest ancestor that has one.
    /// Objects inactive in the hierarchy are skipped unless <paramref name="includeInactive"/>.</summary>
    public T? GetComponentInParent<T>(bool includeInactive = false) where T : class
    {
        CheckThread(world);
        for (Transform? t = transform; t is not null; t = t.parent)
        {
            var o = t.sceneObject;
            if (!includeInactive && !o.activeInHierarchyFlag) continue;
            if (o.GetComponent<T>() is { } match) return match;
        }
        return null;
    }

    public Component? GetComponentInParent(Type type, bool includeInactive = false)
    {
        CheckThread(world);
        ArgumentNullException.ThrowIfNull(type);
        for (Transform? t = transform; t is not null; t = t.parent)
        {
            var o = t.sceneObject;
            if (!includeInactive && !o.activeInHierarchyFlag) continue;
            if (o.GetComponent(type) is { } match) return match;
        }
        return null;
    }

    /// <summary>Matching components of this object and its ancestors, nearest first.</summary>
    public T[] GetComponentsInParent<T>(bool includeInactive = false) where T : class
    {
        CheckThread(world);
        var results = new List<T>();
        for (Transform? t = transform; t is not null; t = t.parent)
        {
            var o = t.sceneObject;
            if (!includeInactive && !o.activeInHierarchyFlag) continue;
            foreach (var c in o.components)
                if (c is T match) results.Add(match);
        }
        return results.ToArray();
    }

    static T? FindInChildren<T>(SceneObject o, bool includeInactive) where T : class
    {
        if (!includeInactive && !o.activeInHierarchyFlag) return null;
        if (o.GetComponent<T>() is { } match) return match;
        foreach (var child in o.transform.children)
            if (FindInChildren<T>(child.sceneObject, includeInactive) is { } found) return found;
        return null;
    }

    static Component? FindInChildren(SceneObject o, Type type, bool includeInactive)
    {
        if (!includeInactive && !o.activeInHierarchyFlag) return null;
        if (o.GetComponent(type) is { } match) return match;
        foreach (var child in o.transform.children)
            if (FindInChildren(child.sceneObject, type, includeInactive) is { } found) return found;
        return null;
    }

    static void CollectInChildren<T>(SceneObject o, List<T> results, bool includeInactive) where T : class
    {
        if (!includeInactive && !o.activeInHierarchyFlag) return;
        foreach (var c in o.components)
            if (c is T match) results.Add(match);
        foreach (var child in o.transform.children) CollectInChildren(child.sceneObject, results, includeInactive);
    }

    static void CollectInChildren(SceneObject o, Type type, List<Component> results, bool includeInactive)
    {
        if (!includeInactive && !o.activeInHierarchyFlag) return;
        foreach (var c in o.components)
            if (type.IsInstanceOfType(c)) results.Add(c);
        foreach (var child in o.transform.children) CollectInChildren(child.sceneObject, type, results, includeInactive);
    }
}
