using System.Runtime.CompilerServices;

namespace Fernwick.Engine;

/// <summary>
/// The asset layer of one engine world: loaded bundles by name, the cached bundle versions, the
/// assets loaded so far (for unloading unused ones), registered sprite atlases and shaders, and the
/// built-in resources folder. Code without a world on its thread (tools, plain tests) shares one
/// process-wide store. Reached from the main thread; the lock only guards the shared store.
/// </summary>
internal sealed class AssetStore
{
    static readonly ConditionalWeakTable<World, AssetStore> perWorld = new();
    static readonly AssetStore shared = new();

    public static AssetStore Current =>
        World.CurrentOrNull is { } world ? perWorld.GetValue(world, _ => new AssetStore()) : shared;

    public readonly object Sync = new();

    readonly Dictionary<string, AssetBundle> bundles = new(StringComparer.OrdinalIgnoreCase);
    readonly List<AssetBundle> bundleOrder = [];
    readonly Dictionary<string, List<Hash128>> versions = new(StringComparer.OrdinalIgnoreCase);
    readonly HashSet<EngineObject> loadedAssets = new(ReferenceEqualityComparer.Instance);

    public readonly AtlasTable Atlases = new();
    public readonly ShaderTable Shaders = new();
    public readonly BuiltinTable Builtin = new();

    // ---- bundles

    /// <summary>Registers a freshly opened bundle; false when one of that name is loaded already.</summary>
    public bool TryAddBundle(AssetBundle bundle, Hash128 version)
    {
        lock (Sync)
        {
            if (bundles.TryGetValue(bundle.bundleName, out var existing) && EngineObject.Alive(existing)) return false;
            bundles[bundle.bundleName] = bundle;
            bundleOrder.Add(bundle);
            if (version.isValid)
            {
                if (!versions.TryGetValue(bundle.bundleName, out var list)) versions[bundle.bundleName] = list = [];
                if (!list.Contains(version)) list.Add(version);
            }
            return true;
        }
    }

    public void RemoveBundle(AssetBundle bundle)
    {
        lock (Sync)
        {
            if (bundles.TryGetValue(bundle.bundleName, out var existing) && ReferenceEquals(existing, bundle))
                bundles.Remove(bundle.bundleName);
            bundleOrder.Remove(bundle);
        }
    }

    public AssetBundle? FindBundle(string name)
    {
        lock (Sync) return bundles.GetValueOrDefault(name);
    }

    public bool IsBundleLoaded(string name)
    {
        lock (Sync) return bundles.ContainsKey(name);
    }

    public AssetBundle[] LoadedBundles()
    {
        lock (Sync) return [.. bundleOrder];
    }

    // ---- cached versions

    public Hash128[] CachedVersions(string name)
    {
        lock (Sync) return versions.TryGetValue(name, out var list) ? [.. list] : [];
    }

    public bool ClearCachedVersions(string name)
    {
        lock (Sync) return versions.Remove(name);
    }

    public bool ClearAllCachedVersions()
    {
        lock (Sync)
        {
            var any = versions.Count > 0;
            versions.Clear();
            return any;
        }
    }

    // ---- loaded assets

    /// <summary>Takes freshly read assets into the world: names them, tracks them for unloading and
    /// makes shaders findable.</summary>
    public void Adopt(EngineObject[] objects, string assetName)
    {
        foreach (var o in objects)
        {
            if (string.IsNullOrEmpty(o.name)) o.name = assetName;
            lock (Sync) loadedAssets.Add(o);
            if (o is Shader shader) Shaders.Register(shader);
        }
    }

    public void Untrack(EngineObject asset)
    {
        lock (Sync) loadedAssets.Remove(asset);
    }

    /// <summary>Drops destroyed objects and returns the live ones.</summary>
    public List<EngineObject> LiveLoadedAssets()
    {
        lock (Sync)
        {
            loadedAssets.RemoveWhere(o => !EngineObject.Alive(o));
            return [.. loadedAssets];
        }
    }
}
