namespace Fernwick.Engine;

/// <summary>An asset that keeps other assets in use (a sprite its texture, a material its shader and
/// textures), so unloading unused assets spares what a used asset needs.</summary>
internal interface IReferencesAssets
{
    void CollectReferences(List<EngineObject> into);
}
