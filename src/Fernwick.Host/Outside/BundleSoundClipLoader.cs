using Fernwick.Engine;

namespace Fernwick.Host;

/// <summary>
/// Loads sounds straight from bundle files in the data folder ("sound/ui" is the file
/// sound/ui.unity3d there), keeping each bundle open once loaded. It stands in until the resource
/// manager, which owns and counts every loaded bundle, serves sounds; a bundle that is already
/// loaded is used as it is.
/// </summary>
public sealed class BundleSoundClipLoader : ISoundClipLoader, IDisposable
{
    readonly Dictionary<string, AssetBundle> opened = new(StringComparer.Ordinal);

    public AudioClip? LoadClip(string bundleName, string assetName)
    {
        if (string.IsNullOrWhiteSpace(bundleName) || string.IsNullOrEmpty(assetName))
        {
            Util.LogWarning($"SoundManager: a sound needs a bundle and an asset name (got '{bundleName}', '{assetName}').");
            return null;
        }
        var name = Normalize(bundleName);
        var bundle = Open(name);
        if (bundle is null) return null;
        var clip = bundle.LoadAsset<AudioClip>(assetName);
        if (clip is null) Util.LogWarning($"SoundManager: the bundle {name} has no sound '{assetName}'.");
        return clip;
    }

    AssetBundle? Open(string name)
    {
        if (opened.TryGetValue(name, out var known) && EngineObject.Alive(known)) return known;
        var bundle = AssetBundle.GetLoadedAssetBundle(name);
        if (!EngineObject.Alive(bundle))
        {
            var path = Util.DataPath + name;
            if (!File.Exists(path))
            {
                Util.LogWarning($"SoundManager: the sound bundle {path} does not exist.");
                return null;
            }
            bundle = AssetBundle.LoadFromFile(path);
            if (bundle is null)
            {
                Util.LogWarning($"SoundManager: {path} is not a loadable asset bundle.");
                return null;
            }
            opened[name] = bundle;
        }
        return bundle;
    }

    /// <summary>"Sound\\UI" → "sound/ui.unity3d": lower case, "/" between folders, the bundle extension.</summary>
    internal static string Normalize(string bundleName)
    {
        var name = bundleName.Trim().Replace('\\', '/').ToLowerInvariant();
        return name.EndsWith(AppConst.ExtName, StringComparison.Ordinal) ? name : name + AppConst.ExtName;
    }

    /// <summary>Unloads the bundles this loader opened.</summary>
    public void Dispose()
    {
        foreach (var bundle in opened.Values)
            if (EngineObject.Alive(bundle)) bundle.Unload(false);
        opened.Clear();
    }
}
