using System.Diagnostics;

namespace Fernwick.Engine;

/// <summary>
/// Base of everything the engine owns: scene objects, components and assets.
/// A destroyed object stays a valid CLR reference but reports <see cref="IsAlive"/> false;
/// <see cref="Alive"/> is the one test for "set and alive".
/// </summary>
public abstract class EngineObject
{
    static int nextInstanceId;

    readonly int instanceId = Interlocked.Increment(ref nextInstanceId);
    bool destroyed;
    string objectName = "";

    /// <summary>The object's name. Components share the name of their scene object.</summary>
    public virtual string name
    {
        get => objectName;
        set => objectName = value ?? throw new ArgumentNullException(nameof(value), "An object name cannot be null.");
    }

    /// <summary>Unique among all engine objects of the process, never reused.</summary>
    public int GetInstanceID() => instanceId;

    /// <summary>False once the object has been destroyed.</summary>
    public bool IsAlive => !destroyed;

    /// <summary>The one test for "set and alive".</summary>
    public static bool Alive(EngineObject? obj) => obj is not null && !obj.destroyed;

    /// <summary>Marks the object dead; subclasses release what they own in <see cref="OnDestroyed"/>.</summary>
    internal void MarkDestroyed()
    {
        if (destroyed) return;
        destroyed = true;
        try { OnDestroyed(); }
        catch (Exception e) { Log.Exception(e); }
    }

    /// <summary>Called once when the object dies, after every component hook has run.</summary>
    protected virtual void OnDestroyed() { }

    /// <summary>
    /// Destroys the object at the end of the current frame (or, with a delay, at the end of the
    /// first frame whose scaled time has passed it). Destroying a scene object destroys its
    /// components and descendants; destroying a component removes it from its object. Null and
    /// dead objects are ignored. Without a running world the object is destroyed at once.
    /// </summary>
    public static void Destroy(EngineObject? obj, float delaySeconds = 0f)
    {
        if (!Alive(obj)) return;
        if (float.IsNaN(delaySeconds)) throw new ArgumentOutOfRangeException(nameof(delaySeconds), "The destroy delay is not a number.");
        var world = obj switch
        {
            SceneObject o => o.world,
            Component c => c.OwnerOrNull?.world,
            _ => World.CurrentOrNull,
        };
        if (obj is Transform)
        {
            Log.Error($"A transform cannot be removed from its object ({obj.name}); destroy the scene object instead.");
            return;
        }
        if (world is null || world.IsDisposed) DestroyImmediate(obj);
        else world.ScheduleDestroy(obj!, delaySeconds);
    }

    /// <summary>
    /// Destroys the object now: disable hooks, then destroy hooks (parents before children),
    /// then every object of the tree reports itself dead.
    /// </summary>
    public static void DestroyImmediate(EngineObject? obj)
    {
        switch (obj)
        {
            case null: return;
            case SceneObject o: o.world.DestroyTree(o); break;
            case Transform t:
                throw new InvalidOperationException($"A transform cannot be removed from its object ({t.name}); destroy the scene object instead.");
            case Component c:
                if (c.OwnerOrNull is { } owner) owner.world.DestroyComponent(c);
                else c.MarkDestroyed();
                break;
            default: obj.MarkDestroyed(); break;
        }
    }

    /// <summary>
    /// A deep copy. For a scene object (or a component: the copy of its object's tree is made and the
    /// matching component returned) the whole tree is copied with its components' fields, and
    /// references into the tree point into the copy; the copy is a new root of the active scene at
    /// the original's world position and rotation, named with "(Clone)" appended.
    /// </summary>
    public static T Instantiate<T>(T original) where T : EngineObject => Instantiate(original, null, true);

    /// <summary>
    /// A deep copy placed under <paramref name="parent"/>. With <paramref name="worldPositionStays"/>
    /// false the copy keeps the original's local position, rotation and scale under the new parent;
    /// with true it keeps the original's world position and rotation.
    /// </summary>
    public static T Instantiate<T>(T original, Transform? parent, bool worldPositionStays = false) where T : EngineObject
    {
        ArgumentNullException.ThrowIfNull(original);
        if (!original.IsAlive) throw new ArgumentException($"Cannot instantiate {original.name}: it has been destroyed.", nameof(original));
        // A tree whose destruction is queued or running counts as destroyed: copying it is a mistake.
        if (original switch { SceneObject o => o.IsDoomed, Component c => c.OwnerOrNull?.IsDoomed == true, _ => false })
            throw new ArgumentException($"Cannot instantiate {original.name}: it is destroyed or being destroyed.", nameof(original));
        return original switch
        {
            SceneObject o => (T)(EngineObject)ObjectCloner.CloneTree(o, parent, worldPositionStays).copy,
            Component c => (T)(EngineObject)CloneComponent(c, parent, worldPositionStays),
            _ => (T)original.CreateCopy(),
        };
    }

    /// <summary>A deep copy at a world position and rotation, optionally under a parent.</summary>
    public static T Instantiate<T>(T original, Vector3 position, Quaternion rotation, Transform? parent = null) where T : EngineObject
    {
        var copy = Instantiate(original, parent, true);
        var transform = copy switch
        {
            SceneObject o => o.transform,
            Component c => c.transform,
            _ => null,
        };
        if (transform is not null)
        {
            transform.position = position;
            transform.rotation = rotation;
        }
        return copy;
    }

    static Component CloneComponent(Component original, Transform? parent, bool worldPositionStays)
    {
        var (_, map) = ObjectCloner.CloneTree(original.sceneObject, parent, worldPositionStays);
        return (Component)map.Resolve(original)!;
    }

    /// <summary>
    /// The copy used by <see cref="Instantiate{T}(T)"/> for objects that are not part of a scene
    /// (assets): by default a new instance of the same type with the copied fields. Types without a
    /// parameterless constructor override this.
    /// </summary>
    protected virtual EngineObject CreateCopy()
    {
        var copy = ObjectCloner.CreateInstance(GetType());
        var map = new CloneMap();
        map.Add(this, copy);
        ObjectCloner.CopyFields(this, copy, map);
        copy.name = name;
        return copy;
    }

    /// <summary>
    /// Keeps the object (for a scene object or component: the root of its tree) alive across scene
    /// loads. Other objects live until they are destroyed anyway, so for them this does nothing.
    /// </summary>
    public static void DontDestroyOnLoad(EngineObject? obj)
    {
        var target = obj switch
        {
            SceneObject o => o,
            Component c => c.OwnerOrNull,
            _ => null,
        };
        if (!Alive(target)) return;
        target!.world.KeepAcrossLoads(target);
    }

    /// <summary>The first live component of type <typeparamref name="T"/> on an object active in the
    /// hierarchy of the current world (scene roots in order, depth first), or null.</summary>
    public static T? FindObjectOfType<T>(bool includeInactive = false) where T : class =>
        World.Current.FindComponent<T>(includeInactive);

    /// <summary>Every live component of type <typeparamref name="T"/> in the current world.</summary>
    public static T[] FindObjectsOfType<T>(bool includeInactive = false) where T : class =>
        World.Current.FindComponents<T>(includeInactive);

    /// <summary>Fails fast when engine state of <paramref name="world"/> is touched off its main
    /// thread. Only in debug builds: the check costs a thread-id read on every access.</summary>
    [Conditional("DEBUG")]
    internal static void CheckThread(World world)
    {
        if (Environment.CurrentManagedThreadId != world.MainThreadId)
            throw new InvalidOperationException(
                $"Engine objects belong to the main thread (thread {world.MainThreadId}) and were touched from thread {Environment.CurrentManagedThreadId}; post work to World.Dispatcher instead.");
    }

    public override string ToString() => $"{name} ({GetType().Name})";
}
