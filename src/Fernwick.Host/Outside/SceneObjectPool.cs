using Fernwick.Engine;

namespace Fernwick.Host;

/// <summary>
/// A named pool of copies of one template object. Idle copies wait inactive under the pool's own
/// holder object; <see cref="Get"/> hands one out (active, at the scene root) or makes a new copy,
/// <see cref="Release"/> takes one back, destroying it when <see cref="maxSize"/> copies already wait.
/// </summary>
public sealed class SceneObjectPool
{
    readonly Stack<SceneObject> idle = new();
    readonly SceneObject holder;

    internal SceneObjectPool(string poolName, SceneObject template, int maxSize, Transform parent)
    {
        this.poolName = poolName;
        this.template = template;
        this.maxSize = maxSize;
        holder = new SceneObject("Pool_" + poolName);
        holder.transform.SetParent(parent, false);
    }

    public string poolName { get; }

    /// <summary>The object copies are made from.</summary>
    public SceneObject template { get; }

    /// <summary>Idle copies kept at most; more released copies are destroyed.</summary>
    public int maxSize { get; }

    /// <summary>Copies waiting to be handed out.</summary>
    public int idleCount => idle.Count;

    /// <summary>An idle copy, or a new one; null (with an error line) once the template is gone.</summary>
    public SceneObject? Get()
    {
        while (idle.Count > 0)
        {
            var obj = idle.Pop();
            if (!EngineObject.Alive(obj)) continue;
            obj.transform.SetParent(null, false);
            obj.SetActive(true);
            return obj;
        }
        if (!EngineObject.Alive(template))
        {
            Util.LogError($"ObjectPoolManager: the template of pool '{poolName}' is destroyed.");
            return null;
        }
        var copy = EngineObject.Instantiate(template);
        copy.name = template.name;
        copy.SetActive(true);
        return copy;
    }

    /// <summary>Takes a copy back: inactive under the holder, or destroyed when the pool is full.</summary>
    public bool Release(SceneObject? obj)
    {
        if (!EngineObject.Alive(obj))
        {
            Util.LogWarning($"ObjectPoolManager: pool '{poolName}' was given a missing object to take back.");
            return false;
        }
        if (idle.Contains(obj!)) return true;
        if (idle.Count >= maxSize || !EngineObject.Alive(holder))
        {
            EngineObject.Destroy(obj);
            return true;
        }
        obj!.SetActive(false);
        obj.transform.SetParent(holder.transform, false);
        idle.Push(obj);
        return true;
    }

    /// <summary>Makes idle copies until <paramref name="count"/> wait (at most <see cref="maxSize"/>).</summary>
    internal void Prewarm(int count)
    {
        if (!EngineObject.Alive(template)) return;
        while (idle.Count < Math.Min(count, maxSize))
        {
            var copy = EngineObject.Instantiate(template);
            copy.name = template.name;
            copy.SetActive(false);
            copy.transform.SetParent(holder.transform, false);
            idle.Push(copy);
        }
    }

    /// <summary>Destroys the idle copies and the holder; copies handed out stay with their users.</summary>
    internal void Clear()
    {
        while (idle.Count > 0) EngineObject.Destroy(idle.Pop());
        EngineObject.Destroy(holder);
    }
}
