namespace Fernwick.Engine;

/// <summary>
/// Unloading assets. An asset is "used" while a loaded bundle holds it (it was loaded from a bundle
/// that has not been unloaded), while a live scene component refers to it through a field (also inside
/// arrays, lists and dictionaries), or while a used asset needs it (a sprite its texture, a material its shader and
/// textures, an atlas its sprites). References held only by scripts or plain host objects are not
/// seen: whoever keeps an asset that way keeps its bundle loaded. Only assets that came from bundles
/// or built-in resources are ever unloaded here; objects made at run time are their maker's.
/// </summary>
public static class Assets
{
    /// <summary>Destroys one asset at once; a later load of it reads it again.</summary>
    public static void UnloadAsset(EngineObject? asset)
    {
        if (asset is null || !asset.IsAlive) return;
        if (asset is AssetBundle)
        {
            Log.Error($"Assets.UnloadAsset: '{asset.name}' is a bundle; unload it with AssetBundle.Unload.");
            return;
        }
        if (!SceneReferences.IsAsset(asset))
        {
            Log.Error($"Assets.UnloadAsset: '{asset.name}' ({asset.GetType().Name}) is not an asset; destroy it instead.");
            return;
        }
        Release(AssetStore.Current, asset);
    }

    /// <summary>Destroys every unused loaded asset now; the returned operation completes on a later
    /// frame (at once when no world runs on this thread), so routines can wait for it.</summary>
    public static AsyncOperation UnloadUnusedAssets()
    {
        UnloadUnused(AssetStore.Current);
        var operation = new AsyncOperation();
        if (World.CurrentOrNull is not { IsDisposed: false }) operation.Complete();
        else LaterFrame.Run(operation.Complete);
        return operation;
    }

    /// <summary>The unloading step itself; returns how many assets were destroyed.</summary>
    internal static int UnloadUnused(AssetStore store)
    {
        var candidates = store.LiveLoadedAssets();
        if (candidates.Count == 0) return 0;

        var used = new HashSet<EngineObject>(ReferenceEqualityComparer.Instance);
        var pending = new List<EngineObject>();
        foreach (var bundle in store.LoadedBundles())
            if (bundle.IsAlive) pending.AddRange(bundle.HeldObjects());
        SceneReferences.Collect(pending);

        var scratch = new List<EngineObject>();
        while (pending.Count > 0)
        {
            var o = pending[^1];
            pending.RemoveAt(pending.Count - 1);
            if (!used.Add(o)) continue;
            if (o is IReferencesAssets holder)
            {
                scratch.Clear();
                holder.CollectReferences(scratch);
                pending.AddRange(scratch);
            }
        }

        var destroyed = 0;
        foreach (var asset in candidates)
        {
            if (used.Contains(asset) || !asset.IsAlive) continue;
            Release(store, asset);
            destroyed++;
        }
        return destroyed;
    }

    static void Release(AssetStore store, EngineObject asset)
    {
        foreach (var bundle in store.LoadedBundles()) bundle.Forget(asset);
        store.Builtin.Forget(asset);
        store.Untrack(asset);
        AssetLifetime.Destroy(asset);
    }
}
