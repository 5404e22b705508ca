namespace Fernwick.Engine;

/// <summary>The one place the asset layer destroys objects: at once, so assets release their data now.</summary>
internal static class AssetLifetime
{
    public static void Destroy(EngineObject obj) => EngineObject.DestroyImmediate(obj);
}
