using Fernwick.Engine;

namespace Fernwick.Host;

/// <summary>
/// Named pools of scene objects made from a template (<see cref="SceneObjectPool"/>); their idle
/// copies wait under this manager's object. Registered as "ObjectPoolManager".
/// </summary>
public sealed class ObjectPoolManager : Manager
{
    readonly Dictionary<string, SceneObjectPool> pools = new(StringComparer.Ordinal);

    /// <summary>
    /// Creates the pool <paramref name="poolName"/> with <paramref name="initSize"/> idle copies of
    /// <paramref name="template"/> and room for <paramref name="maxSize"/>; an existing pool of that
    /// name is returned as it is. Null, with an error line, for a missing name or template.
    /// </summary>
    public SceneObjectPool? CreatePool(string poolName, int initSize, int maxSize, SceneObject template)
    {
        if (string.IsNullOrEmpty(poolName) || !EngineObject.Alive(template))
        {
            Util.LogError($"ObjectPoolManager.CreatePool: a pool needs a name and a template (name '{poolName}').");
            return null;
        }
        if (pools.TryGetValue(poolName, out var existing)) return existing;
        var pool = new SceneObjectPool(poolName, template, Math.Max(0, maxSize), transform);
        pool.Prewarm(Math.Max(0, initSize));
        pools[poolName] = pool;
        return pool;
    }

    /// <summary>The pool of that name, or null.</summary>
    public SceneObjectPool? GetPool(string poolName) =>
        poolName is not null && pools.TryGetValue(poolName, out var pool) ? pool : null;

    /// <summary>A copy from the pool, or null (with a warning) when there is no such pool.</summary>
    public SceneObject? Get(string poolName)
    {
        var pool = GetPool(poolName);
        if (pool is null)
        {
            Util.LogWarning($"ObjectPoolManager.Get: there is no pool '{poolName}'.");
            return null;
        }
        return pool.Get();
    }

    /// <summary>Gives a copy back to its pool; false (with a warning) when there is no such pool.</summary>
    public bool Release(string poolName, SceneObject obj)
    {
        var pool = GetPool(poolName);
        if (pool is null)
        {
            Util.LogWarning($"ObjectPoolManager.Release: there is no pool '{poolName}'.");
            return false;
        }
        return pool.Release(obj);
    }

    /// <summary>Removes a pool and destroys its idle copies.</summary>
    public void DestroyPool(string poolName)
    {
        if (poolName is not null && pools.Remove(poolName, out var pool)) pool.Clear();
    }
}
