using Fernwick.Engine;

namespace Fernwick.Scripting;

/// <summary>
/// Bundle mode: scripts stored as text assets in registered script bundles. The script
/// "Logic/Network" is the asset whose name or path is "Logic/Network.lua", "Logic/Network.lua.bytes"
/// or "Logic/Network.bytes" (tried in that order, ignoring case; the bytes may be Lua source or
/// byte code). Bundles are asked in the order they were registered; unloaded bundles are skipped.
/// Add it to a loader with <c>vm.Loader.AddSource(source)</c>.
/// </summary>
public sealed class BundleScriptSource : IScriptSource
{
    /// <summary>Endings an asset path may add to a script name, in the order they are tried.</summary>
    public static readonly IReadOnlyList<string> AssetEndings = [".lua", ".lua.bytes", ".bytes"];

    readonly List<(string Name, AssetBundle Bundle)> bundles = [];

    /// <summary>The names of the registered bundles, in lookup order.</summary>
    public IReadOnlyList<string> BundleNames => bundles.Select(b => b.Name).ToArray();

    public bool HasBundle(string name) => IndexOf(name) >= 0;

    public AssetBundle? GetBundle(string name)
    {
        var i = IndexOf(name);
        return i >= 0 ? bundles[i].Bundle : null;
    }

    /// <summary>Registers a loaded bundle under <paramref name="name"/>; false (nothing changes)
    /// when a bundle is already registered under that name.</summary>
    public bool AddBundle(string name, AssetBundle bundle)
    {
        ArgumentException.ThrowIfNullOrEmpty(name);
        ArgumentNullException.ThrowIfNull(bundle);
        if (HasBundle(name)) return false;
        bundles.Add((name, bundle));
        return true;
    }

    /// <summary>
    /// Loads the bundle file at <paramref name="path"/> and registers it under <paramref name="name"/>.
    /// Once per name: a name already registered loads nothing and returns true. A missing file logs
    /// a warning and returns false, as does a file that is not a valid bundle.
    /// </summary>
    public bool AddBundleFile(string name, string path)
    {
        ArgumentException.ThrowIfNullOrEmpty(name);
        ArgumentException.ThrowIfNullOrEmpty(path);
        if (HasBundle(name)) return true;
        if (!File.Exists(path))
        {
            Log.Warning(">> LuaLoader > AddBundle > File not exists > url = " + path);
            return false;
        }
        byte[] bytes;
        try { bytes = File.ReadAllBytes(path); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Warning($"Script bundle '{name}' could not be read from {path}: {e.Message}");
            return false;
        }
        var bundle = AssetBundle.LoadFromMemory(bytes);
        if (bundle is null)
        {
            Log.Warning($"Script bundle '{name}' at {path} is not a loadable asset bundle.");
            return false;
        }
        bundles.Add((name, bundle));
        return true;
    }

    /// <summary>Unregisters a bundle (it stays loaded); true when it was registered.</summary>
    public bool RemoveBundle(string name)
    {
        var i = IndexOf(name);
        if (i < 0) return false;
        bundles.RemoveAt(i);
        return true;
    }

    /// <summary>Reads a script by its normalised name ("Logic/Network").</summary>
    public bool TryRead(string name, out byte[] bytes)
    {
        bytes = [];
        if (string.IsNullOrEmpty(name)) return false;
        foreach (var (_, bundle) in bundles)
        {
            if (!EngineObject.Alive(bundle)) continue;
            foreach (var ending in AssetEndings)
            {
                var assetName = name + ending;
                if (!bundle.Contains(assetName)) continue;
                if (bundle.LoadAsset<TextAsset>(assetName) is not { } asset) continue;
                bytes = asset.bytes;
                return true;
            }
        }
        return false;
    }

    int IndexOf(string name)
    {
        for (var i = 0; i < bundles.Count; i++)
            if (string.Equals(bundles[i].Name, name, StringComparison.OrdinalIgnoreCase)) return i;
        return -1;
    }
}
