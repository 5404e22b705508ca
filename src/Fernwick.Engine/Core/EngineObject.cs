namespace Fernwick.Engine;

/// <summary>
/// Base of everything the engine owns: scene objects, components and assets.
/// A destroyed object stays a valid CLR reference but reports <see cref="IsAlive"/> false.
/// </summary>
public abstract class EngineObject
{
    static int nextInstanceId;

    readonly int instanceId = Interlocked.Increment(ref nextInstanceId);
    bool destroyed;

    public string name { get; set; } = "";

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
        OnDestroyed();
    }

    protected virtual void OnDestroyed() { }

    public override string ToString() => $"{name} ({GetType().Name})";
}
