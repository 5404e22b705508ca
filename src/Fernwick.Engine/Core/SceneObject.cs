namespace Fernwick.Engine;

/// <summary>
/// An object in a scene: a name, a tag, a layer, its own active flag, a transform (always its first
/// component) and an ordered list of further components. A new scene object is a root of the active
/// scene of the current world, active, in creation order after the existing roots.
/// </summary>
/// <remarks>
/// Activation order is fixed: when an object becomes active in the hierarchy, its components get
/// their creation and enable hooks in component order, parents before children (depth first, children
/// in sibling order). Deactivating runs disable hooks in the same order: parents before children.
/// </remarks>
public sealed partial class SceneObject : EngineObject
{
    public const string DefaultName = "New Object";
    public const string Untagged = "Untagged";

    internal readonly World world;
    internal readonly List<Component> components = new(2);
    Transform transformRef;
    string tagValue = Untagged;
    int layerValue;

    internal bool activeSelfFlag = true;
    internal bool activeInHierarchyFlag;

    /// <summary>Set while the object's destruction runs its hooks, so nothing re-enters it.</summary>
    internal bool destroying;

    /// <summary>Set when <see cref="EngineObject.Destroy"/> queued the object's destruction for the end
    /// of the frame: it is still alive, but whatever is added to it would silently go with it.</summary>
    internal bool destroyQueued;

    /// <summary>Whether this object is destroyed, being destroyed, or goes at the end of the frame with
    /// itself or an ancestor queued for destruction.</summary>
    internal bool IsDoomed
    {
        get
        {
            if (!IsAlive) return true;
            for (Transform? t = transformRef; t is not null; t = t.parent)
                if (t.sceneObject.destroying || t.sceneObject.destroyQueued) return true;
            return false;
        }
    }

    /// <summary>For a root: the scene whose root list holds it; null for children.</summary>
    internal Scene? rootScene;

    public SceneObject() : this(DefaultName) { }

    public SceneObject(string name) : this(name, Type.EmptyTypes) { }

    /// <summary>Creates the object and adds the given components in order.</summary>
    public SceneObject(string name, params Type[] componentTypes) : this(World.Current, name, componentTypes) { }

    /// <summary>Creates a root of <paramref name="world"/>'s active scene.</summary>
    internal SceneObject(World world, string name, Type[] componentTypes)
    {
        ArgumentNullException.ThrowIfNull(componentTypes);
        this.world = world;
        CheckThread(world);
        if (world.IsDisposed) throw new ObjectDisposedException(nameof(World), "The world of this thread has been disposed.");
        this.name = name;
        transformRef = CreateTransform(typeof(Transform));
        components.Add(transformRef);
        world.AddRoot(this);
        activeInHierarchyFlag = true;
        foreach (var type in componentTypes) AddComponent(type);
    }

    /// <summary>The transform; for a destroyed object the (dead) transform it had.</summary>
    public Transform transform => transformRef;

    /// <summary>The scene the object's tree belongs to.</summary>
    public Scene scene => transformRef.root.sceneObject.rootScene ?? world.ActiveScene;

    public string tag
    {
        get => tagValue;
        set
        {
            CheckThread(world);
            if (string.IsNullOrEmpty(value)) throw new ArgumentException("A tag cannot be null or empty; use \"Untagged\".", nameof(value));
            tagValue = value;
        }
    }

    public bool CompareTag(string tagName) => tagValue == tagName;

    /// <summary>The layer number, 0..31 (see <see cref="Layers"/>).</summary>
    public int layer
    {
        get => layerValue;
        set
        {
            CheckThread(world);
            if (value is < 0 or >= Layers.Count) throw new ArgumentOutOfRangeException(nameof(value), value, "A layer number is 0..31.");
            layerValue = value;
        }
    }

    /// <summary>The object's own active flag.</summary>
    public bool activeSelf => activeSelfFlag;

    /// <summary>Active itself and every ancestor active.</summary>
    public bool activeInHierarchy => activeInHierarchyFlag;

    /// <summary>
    /// Sets the own active flag. When that changes whether the object is active in the hierarchy, its
    /// components and those of its descendants are enabled (creation hooks first where still due) or
    /// disabled, parents before children; deactivating also stops their routines.
    /// </summary>
    public void SetActive(bool value)
    {
        CheckThread(world);
        if (!IsAlive || destroying || activeSelfFlag == value) return;
        activeSelfFlag = value;
        var parent = transformRef.parent;
        if (parent is not null && !parent.sceneObject.activeInHierarchyFlag) return;
        if (value) world.ActivateTree(this);
        else world.DeactivateTree(this);
    }

    /// <summary>True when the object is not a root: it then follows its tree's scene.</summary>
    internal bool IsRoot => transformRef.parent is null;

    /// <summary>Swaps the plain transform for a subclass (such as a rectangle transform) in place.</summary>
    internal void ReplaceTransform(Transform replacement) => transformRef = replacement;

    Transform CreateTransform(Type type)
    {
        Component.constructingOwner = this;
        try { return (Transform)ComponentFactory.Create(type); }
        finally { Component.constructingOwner = null; }
    }
}
