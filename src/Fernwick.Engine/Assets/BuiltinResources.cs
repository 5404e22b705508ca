namespace Fernwick.Engine;

/// <summary>
/// Assets shipped with the application in a resources folder (<see cref="Root"/>), loaded by their
/// path relative to it without the file extension: "ui/loading" finds "ui/loading.png". The file's
/// extension and the requested type choose how it is read (an image asked for as a sprite becomes a
/// sprite covering the whole image). Loaded assets are shared until destroyed or unloaded as unused.
/// Paths that would leave the folder are refused.
/// </summary>
public static class BuiltinResources
{
    /// <summary>The resources folder of the calling thread's world; by default "Resources" beside the application.</summary>
    public static string Root
    {
        get => AssetStore.Current.Builtin.Root;
        set => AssetStore.Current.Builtin.Root = string.IsNullOrEmpty(value)
            ? throw new ArgumentException("The resources folder must be a path.", nameof(value))
            : value;
    }

    public static EngineObject? Load(string path) => Load(path, typeof(EngineObject));

    public static T? Load<T>(string path) where T : EngineObject => (T?)Load(path, typeof(T));

    /// <summary>The asset at <paramref name="path"/> as <paramref name="type"/>; null when there is none
    /// (a file that is there but unreadable is logged).</summary>
    public static EngineObject? Load(string path, Type type)
    {
        ArgumentNullException.ThrowIfNull(type);
        return AssetStore.Current.Builtin.Load(AssetStore.Current, path, type);
    }
}

/// <summary>The built-in resources state of one world: the folder and what was read from it.</summary>
internal sealed class BuiltinTable
{
    static readonly Dictionary<string, string[]> kindsByExtension = new(StringComparer.OrdinalIgnoreCase)
    {
        // The first kind is the default; the others serve requests for their own type.
        [".png"] = ["Texture", "Sprite"],
        [".jpg"] = ["Texture", "Sprite"],
        [".jpeg"] = ["Texture", "Sprite"],
        [".wav"] = ["AudioClip"],
        [".ogg"] = ["AudioClip"],
        [".ttf"] = ["Font"],
        [".otf"] = ["Font"],
        [".ttc"] = ["Font"],
        [".glsl"] = ["Shader"],
        [".json"] = ["TextAsset", "TemplateAsset", "DataAsset", "Material", "SpriteAtlas", "VideoClip"],
        [".txt"] = ["TextAsset"],
        [".bytes"] = ["TextAsset"],
        [".lua"] = ["TextAsset"],
        [".csv"] = ["TextAsset"],
        [".xml"] = ["TextAsset"],
    };

    readonly Dictionary<(string file, string kind), EngineObject[]> cache = [];
    readonly HashSet<(string file, string kind)> reading = [];

    public string Root { get; set; } = Path.Combine(AppContext.BaseDirectory, "Resources");

    public EngineObject? Load(AssetStore store, string path, Type type)
    {
        lock (cache) return LoadLocked(store, path, type);
    }

    EngineObject? LoadLocked(AssetStore store, string path, Type type)
    {
        if (!TryNormalise(path, out var relative)) return null;
        var root = Path.GetFullPath(Root);
        var full = Path.GetFullPath(Path.Combine(root, relative));
        var folder = Path.GetDirectoryName(full)!;
        var stem = Path.GetFileName(full);
        if (!Directory.Exists(folder)) return null;

        string[] files;
        try
        {
            files = Directory.GetFiles(folder, stem + ".*");
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Error($"Cannot list built-in resources in '{folder}': {e.Message}");
            return null;
        }
        Array.Sort(files, StringComparer.Ordinal);
        foreach (var file in files)
        {
            if (!string.Equals(Path.GetFileNameWithoutExtension(file), stem, StringComparison.Ordinal)) continue;
            if (!kindsByExtension.TryGetValue(Path.GetExtension(file), out var kindNames)) continue;
            var kind = PickKind(kindNames, type);
            if (kind is null) continue;
            var objects = Read(store, file, relative, kind);
            if (objects is null) continue;
            foreach (var o in objects)
                if (type.IsInstanceOfType(o)) return o;
        }
        return null;
    }

    static AssetKind? PickKind(string[] kindNames, Type type)
    {
        foreach (var name in kindNames) // exact type first, so a JSON file asked for as a template reads as one
            if (AssetKinds.Find(name) is { } k && k.objectTypes[0] == type) return k;
        foreach (var name in kindNames)
            if (AssetKinds.Find(name) is { } k && k.CanYield(type)) return k;
        return null;
    }

    EngineObject[]? Read(AssetStore store, string file, string relative, AssetKind kind)
    {
        var key = (file, kind.typeName);
        if (cache.TryGetValue(key, out var cached) && Array.TrueForAll(cached, EngineObject.Alive)) return cached;
        if (!reading.Add(key))
        {
            Log.Error($"Built-in resource '{relative}' refers to itself through its references.");
            return null;
        }
        try
        {
            var payload = new AssetPayload(Path.GetFileNameWithoutExtension(file), relative, File.ReadAllBytes(file), default,
                "built-in resources", null, (n, t) => Load(store, n, t), BundleAssetResolver.Shared);
            var objects = kind.Decode(payload);
            store.Adopt(objects, payload.name);
            cache[key] = objects;
            return objects;
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            AssetErrors.Report($"Cannot load built-in resource '{relative}' ({kind.typeName})", e);
            return null;
        }
        finally
        {
            reading.Remove(key);
        }
    }

    /// <summary>Forgets an object so the next load reads its file again.</summary>
    public void Forget(EngineObject obj)
    {
        lock (cache)
            foreach (var (key, objects) in cache.ToArray())
            if (Array.IndexOf(objects, obj) >= 0) cache.Remove(key);
    }

    /// <summary>A relative path with "/" separators that stays inside the folder, or false.</summary>
    static bool TryNormalise(string? path, out string relative)
    {
        relative = "";
        if (string.IsNullOrWhiteSpace(path)) return false;
        var p = path.Replace('\\', '/').Trim('/');
        if (Path.IsPathRooted(path) || p.Length == 0 || p.Contains(':'))
        {
            Log.Error($"Built-in resource path '{path}' must be relative to the resources folder.");
            return false;
        }
        if (p.IndexOfAny(['*', '?']) >= 0)
        {
            Log.Error($"Built-in resource path '{path}' must not contain wildcards.");
            return false;
        }
        foreach (var segment in p.Split('/'))
            if (segment is "" or "." or "..")
            {
                Log.Error($"Built-in resource path '{path}' must not contain empty, '.' or '..' segments.");
                return false;
            }
        relative = p;
        return true;
    }
}
