using Fernwick.Engine;
using Fernwick.Scripting;

namespace Fernwick.Host;

// Typed loaders that load any object by name and keep what is of the wanted kind: skeleton data
// (text-mesh fonts: .Loaders.FontAssets.cs); and the material loader.
public partial class ResourceManager
{
    /// <summary>Skeleton data ships as a JSON data asset or as a text asset (JSON or binary export).</summary>
    static bool IsSkeletonData(EngineObject asset) => asset is DataAsset or TextAsset;

    public void LoadSpineSkeletonData(string abName, string assetName, LuaFunction? func = null) =>
        LoadAsset(typeof(EngineObject), abName, [assetName], LoadCallbacks.First(func, IsSkeletonData), false);

    public void LoadSpineSkeletonData(string abName, string[] assetNames, LuaFunction? func = null) =>
        LoadAsset(typeof(EngineObject), abName, assetNames, LoadCallbacks.Whole(func), false);

    /// <summary>The skeleton data of that name (a data or text asset), or null.</summary>
    public EngineObject? LoadSyncSpineSkeletonData(string abName, string assetName) =>
        LoadSyncAsset(typeof(EngineObject), abName, assetName) is { } asset && IsSkeletonData(asset) ? asset : null;

    public Material? LoadSyncMaterialAsset(string abName, string assetName) => LoadSync<Material>(abName, assetName);
}
