using Fernwick.Engine;
using Fernwick.Scripting;

namespace Fernwick.Host;

// Typed loaders over the two pipelines, in five shapes: single (one name, the function receives the
// asset or nil, or nothing for an empty result), several (names, the function receives the result
// array), all (every asset of the type), sync (the asset or null) and host callback.
public partial class ResourceManager
{
    // ---- scene-object templates

    public void LoadPrefab(string abName, string assetName, LuaFunction? func = null) => LoadFirst<TemplateAsset>(abName, assetName, func);

    public void LoadPrefab(string abName, string[] assetNames, LuaFunction? func = null) => LoadWhole<TemplateAsset>(abName, assetNames, func);

    public void LoadAllPrefab(string abName, LuaFunction? func = null) => LoadEvery<TemplateAsset>(abName, func);

    public TemplateAsset? LoadSyncPrefab(string abName, string assetName) => LoadSync<TemplateAsset>(abName, assetName);

    // The host forms are the host's own: scripts use the script-function forms, which a nil
    // function would otherwise leave ambiguous against these.

    /// <summary>Host form: <paramref name="action"/> receives the template, or null when the result is empty or not a template.</summary>
    [LuaHide]
    public void LoadPrefab(string abName, string assetName, Action<TemplateAsset?>? action) =>
        LoadAsset(typeof(TemplateAsset), abName, [assetName], LoadCallbacks.First(action), false);

    /// <summary>Host form: <paramref name="action"/> receives the result array.</summary>
    [LuaHide]
    public void LoadPrefab(string abName, string[] assetNames, Action<EngineObject?[]>? action) =>
        LoadAsset(typeof(TemplateAsset), abName, assetNames, action, false);

    /// <summary>Loads a bundle and its dependencies for later use; <paramref name="func"/> receives an empty array.</summary>
    public void PreloadAssetBundle(string abName, LuaFunction? func = null) => LoadWhole<TemplateAsset>(abName, [], func);

    /// <summary>Host form of <see cref="PreloadAssetBundle(string, LuaFunction?)"/>.</summary>
    [LuaHide]
    public void PreloadAssetBundle(string abName, Action<EngineObject?[]>? action) =>
        LoadAsset(typeof(TemplateAsset), abName, [], action, false);

    // ---- shared shapes

    void LoadFirst<T>(string abName, string assetName, LuaFunction? func) where T : EngineObject =>
        LoadAsset(typeof(T), abName, [assetName], LoadCallbacks.First(func, LoadCallbacks.Is<T>), false);

    void LoadWhole<T>(string abName, string[]? assetNames, LuaFunction? func) where T : EngineObject =>
        LoadAsset(typeof(T), abName, assetNames, LoadCallbacks.Whole(func), false);

    void LoadEvery<T>(string abName, LuaFunction? func) where T : EngineObject =>
        LoadAsset(typeof(T), abName, null, LoadCallbacks.Whole(func), true);

    T? LoadSync<T>(string abName, string assetName) where T : EngineObject =>
        LoadSyncAsset(typeof(T), abName, assetName) as T;
}
