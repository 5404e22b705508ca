namespace Fernwick.Engine;

/// <summary>What one instantiation of a template has made so far: the objects and components in
/// document order (references point into these), and the resolver for asset references.</summary>
sealed class InstanceContext(string documentPath, int objectCount, int componentCount, IAssetResolver? resolver)
{
    public SceneObject[] Objects { get; } = new SceneObject[objectCount];
    public Component[] Components { get; } = new Component[componentCount];

    /// <summary>A missing asset is an ordinary content fault: the field stays null and the line
    /// names the document, the place and the asset, so the instance still comes up.</summary>
    public EngineObject? ResolveAsset(string bundle, string name, Type requested, Type fieldType, string pointer)
    {
        var where = $"{documentPath}: {JsonPointer.Display(pointer)}";
        if (resolver is null)
        {
            Log.Warning($"{where}: asset '{name}' of bundle '{bundle}' left empty: no asset resolver was given");
            return null;
        }
        EngineObject? asset;
        try
        {
            asset = resolver.Resolve(bundle, name, requested);
        }
        catch (Exception e)
        {
            Log.Warning($"{where}: asset '{name}' of bundle '{bundle}' left empty: the resolver failed: {e.Message}");
            return null;
        }
        if (asset is null)
        {
            Log.Warning($"{where}: asset '{name}' of bundle '{bundle}' ({TypeNames.Of(requested)}) not found");
            return null;
        }
        if (!fieldType.IsInstanceOfType(asset))
        {
            Log.Warning($"{where}: asset '{name}' of bundle '{bundle}' is a {TypeNames.Of(asset.GetType())}, the field needs {TypeNames.Of(fieldType)}");
            return null;
        }
        return asset;
    }
}
