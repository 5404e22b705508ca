using System.Runtime.CompilerServices;
using Fernwick.Engine;

namespace Fernwick.Host;

// The text-mesh font loader: a bundle's font, prepared once as a font asset that every caller shares.
public partial class ResourceManager
{
    readonly ConditionalWeakTable<Font, FontAsset> fontAssets = new();
    readonly Lock fontAssetsLock = new();

    /// <summary>
    /// The text-mesh font asset of that name: a font-asset document of the bundle (the same object
    /// templates of the bundle refer to), or a font of that name made into a font asset — one per
    /// loaded font, so every caller gets the same one and the fallbacks set on it hold for all. Null
    /// when the first asset of that name is neither (or is missing), or when the font cannot be read
    /// (logged).
    /// </summary>
    public FontAsset? LoadSyncTMPFontAsset(string abName, string assetName) =>
        LoadSyncAsset(typeof(EngineObject), abName, assetName) switch
        {
            FontAsset asset => asset,
            Font font => FontAssetFor(font),
            _ => null,
        };

    /// <summary>The shared font asset of a loaded font, made on first ask. A destroyed asset is made again.</summary>
    FontAsset? FontAssetFor(Font font)
    {
        lock (fontAssetsLock)
        {
            if (fontAssets.TryGetValue(font, out var cached) && EngineObject.Alive(cached)) return cached;
            var made = FontAsset.CreateFontAsset(font);
            if (made is null)
            {
                Util.LogError($">> ResourceManager > LoadSyncTMPFontAsset > the font '{font.name}' cannot be made into a font asset");
                fontAssets.Remove(font);
                return null;
            }
            fontAssets.AddOrUpdate(font, made);
            return made;
        }
    }
}
