using System.IO.Compression;

namespace Fernwick.Engine;

/// <summary>
/// A loaded asset bundle: a ZIP archive with a manifest ("bundle.json") and the payloads of its
/// assets. Assets are read on first load and then shared; names match case-insensitively by the
/// asset's own name or its path. Unknown names give null, never an error.
/// </summary>
public sealed partial class AssetBundle : EngineObject
{
    /// <summary>The file extension of a bundle, with the dot: bundle names end in it ("ui/common.unity3d").</summary>
    public const string FileExtension = ".unity3d";

    /// <summary><see cref="FileExtension"/> without the dot.</summary>
    public const string FileExtensionName = "unity3d";

    readonly AssetStore store;
    readonly BundleManifest manifest;
    readonly string source;
    ZipArchive? archive;
    readonly Dictionary<string, List<int>> byName = new(StringComparer.OrdinalIgnoreCase);
    readonly EngineObject[]?[] loaded;
    readonly bool[] reading;

    AssetBundle(AssetStore store, BundleManifest manifest, ZipArchive archive, string source)
    {
        this.store = store;
        this.manifest = manifest;
        this.archive = archive;
        this.source = source;
        name = manifest.Name;
        loaded = new EngineObject[]?[manifest.Assets.Length];
        reading = new bool[manifest.Assets.Length];
        for (var i = 0; i < manifest.Assets.Length; i++)
        {
            var a = manifest.Assets[i];
            Index(a.Name, i);
            if (a.Path is not null && !string.Equals(a.Path, a.Name, StringComparison.OrdinalIgnoreCase)) Index(a.Path, i);
        }
    }

    void Index(string key, int i)
    {
        if (!byName.TryGetValue(key, out var list)) byName[key] = list = [];
        list.Add(i);
    }

    /// <summary>The bundle's name from its manifest (the registry key; <see cref="EngineObject.name"/> starts equal).</summary>
    internal string bundleName => manifest.Name;

    /// <summary>The content hash the manifest carries.</summary>
    public Hash128 hash => manifest.Hash;

    /// <summary>The names of the bundles this one depends on, in manifest order.</summary>
    public string[] dependencies => [.. manifest.Dependencies];

    /// <summary>Each asset's path, or its name when it has none, in manifest order.</summary>
    public string[] GetAllAssetNames()
    {
        var names = new string[manifest.Assets.Length];
        for (var i = 0; i < names.Length; i++) names[i] = manifest.Assets[i].Path ?? manifest.Assets[i].Name;
        return names;
    }

    public bool Contains(string name) => !string.IsNullOrEmpty(name) && byName.ContainsKey(name);

    // ---- synchronous loads

    public EngineObject? LoadAsset(string name) => LoadAsset(name, typeof(EngineObject));

    public T? LoadAsset<T>(string name) where T : EngineObject => (T?)LoadAsset(name, typeof(T));

    /// <summary>The first asset of that name or path that is (or carries) an object of <paramref name="type"/>.</summary>
    public EngineObject? LoadAsset(string name, Type type)
    {
        ArgumentNullException.ThrowIfNull(type);
        if (string.IsNullOrEmpty(name) || !CheckLoaded(name)) return null;
        if (!byName.TryGetValue(name, out var indices)) return null;
        foreach (var i in indices)
        {
            if (!KindOf(i).CanYield(type)) continue;
            var objects = Read(i);
            if (objects is null) continue;
            foreach (var o in objects)
                if (type.IsInstanceOfType(o)) return o;
        }
        return null;
    }

    public EngineObject[] LoadAllAssets() => LoadAllAssets(typeof(EngineObject));

    public T[] LoadAllAssets<T>() where T : EngineObject => [.. LoadAllAssets(typeof(T)).Cast<T>()];

    /// <summary>Every object of <paramref name="type"/> the bundle holds, in manifest order.</summary>
    public EngineObject[] LoadAllAssets(Type type)
    {
        ArgumentNullException.ThrowIfNull(type);
        if (!CheckLoaded("(all)")) return [];
        var result = new List<EngineObject>();
        for (var i = 0; i < manifest.Assets.Length; i++)
        {
            if (!KindOf(i).CanYield(type)) continue;
            var objects = Read(i);
            if (objects is null) continue;
            foreach (var o in objects)
                if (type.IsInstanceOfType(o)) result.Add(o);
        }
        return [.. result];
    }

    // ---- asynchronous loads: the work runs on the main thread on a later frame

    public AssetBundleRequest LoadAssetAsync(string name) => LoadAssetAsync(name, typeof(EngineObject));

    public AssetBundleRequest LoadAssetAsync<T>(string name) where T : EngineObject => LoadAssetAsync(name, typeof(T));

    public AssetBundleRequest LoadAssetAsync(string name, Type type)
    {
        ArgumentNullException.ThrowIfNull(type);
        var request = new AssetBundleRequest();
        LaterFrame.Run(() =>
        {
            EngineObject? asset = null;
            try { asset = IsAlive ? LoadAsset(name, type) : null; }
            finally { request.Finish(asset is null ? [] : [asset]); }
        });
        return request;
    }

    public AssetBundleRequest LoadAllAssetsAsync() => LoadAllAssetsAsync(typeof(EngineObject));

    public AssetBundleRequest LoadAllAssetsAsync<T>() where T : EngineObject => LoadAllAssetsAsync(typeof(T));

    public AssetBundleRequest LoadAllAssetsAsync(Type type)
    {
        ArgumentNullException.ThrowIfNull(type);
        var request = new AssetBundleRequest();
        LaterFrame.Run(() =>
        {
            EngineObject[] assets = [];
            try { assets = IsAlive ? LoadAllAssets(type) : []; }
            finally { request.Finish(assets); }
        });
        return request;
    }

    // ---- unloading

    /// <summary>
    /// Unloads the bundle. With <paramref name="unloadAllLoadedObjects"/> the assets loaded from it are
    /// destroyed too; without, they stay usable (and become candidates for unloading unused assets).
    /// </summary>
    public void Unload(bool unloadAllLoadedObjects)
    {
        if (!IsAlive) return;
        store.RemoveBundle(this);
        for (var i = 0; i < loaded.Length; i++)
        {
            if (loaded[i] is not { } objects) continue;
            if (unloadAllLoadedObjects)
                foreach (var o in objects)
                {
                    store.Untrack(o);
                    AssetLifetime.Destroy(o);
                }
            loaded[i] = null;
        }
        AssetLifetime.Destroy(this);
    }

    protected override EngineObject CreateCopy() =>
        throw new InvalidOperationException($"Asset bundle '{bundleName}' cannot be copied; load it once and share it.");

    protected override void OnDestroyed()
    {
        store.RemoveBundle(this);
        archive?.Dispose();
        archive = null;
    }

    internal IEnumerable<EngineObject> HeldObjects()
    {
        foreach (var objects in loaded)
            if (objects is not null)
                foreach (var o in objects) yield return o;
    }

    internal void Forget(EngineObject obj)
    {
        for (var i = 0; i < loaded.Length; i++)
            if (loaded[i] is { } objects && Array.IndexOf(objects, obj) >= 0) loaded[i] = null;
    }

    // ---- reading assets

    bool CheckLoaded(string what)
    {
        if (IsAlive) return true;
        Log.Error($"Cannot load '{what}' from asset bundle '{bundleName}': the bundle has been unloaded.");
        return false;
    }

    AssetKind KindOf(int i) => AssetKinds.Find(manifest.Assets[i].Type)!;

    EngineObject[]? Read(int i)
    {
        if (loaded[i] is { } cached && AllAlive(cached)) return cached;
        var entry = manifest.Assets[i];
        if (reading[i])
        {
            Log.Error($"Asset '{entry.Name}' of bundle '{bundleName}' refers to itself through its references.");
            return null;
        }
        reading[i] = true;
        try
        {
            var payload = new AssetPayload(entry.Name, entry.Path, ReadEntry(entry), entry.Meta, $"bundle '{bundleName}'",
                bundleName, (n, t) => LoadAsset(n, t), BundleAssetResolver.Shared);
            var objects = KindOf(i).Decode(payload);
            store.Adopt(objects, entry.Name);
            loaded[i] = objects;
            return objects;
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            AssetErrors.Report($"Cannot load asset '{entry.Name}' ({entry.Type}) from bundle '{bundleName}'", e);
            return null;
        }
        finally
        {
            reading[i] = false;
        }
    }

    static bool AllAlive(EngineObject[] objects)
    {
        foreach (var o in objects)
            if (!Alive(o)) return false;
        return true;
    }

    byte[] ReadEntry(BundleAssetEntry entry)
    {
        if (entry.Entry is null) return [];
        var zipEntry = archive!.GetEntry(entry.Entry)
            ?? throw new AssetBundleException($"payload entry '{entry.Entry}' is missing");
        return BundleArchive.ReadAll(zipEntry, source);
    }
}
