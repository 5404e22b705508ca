using Fernwick.Engine;
using Fernwick.Scripting;

namespace Fernwick.Host;

// Sprite atlases by atlas name: the dependency table says which bundle holds each; an atlas is
// loaded once and kept until it or its bundle is unloaded.
public partial class ResourceManager
{
    /// <summary>
    /// The atlas of that name (case-insensitive): the one loaded before, else loaded now from the
    /// bundle the dependency table names. Null when no bundle is known for it or the bundle lacks it.
    /// </summary>
    public SpriteAtlas? GetSpriteAtlasByName(string spriteAtlasName)
    {
        var name = (spriteAtlasName ?? "").ToLowerInvariant();
        if (m_SpriteAtlas.TryGetValue(name, out var known))
        {
            if (Alive(known.spriteAtlas)) return known.spriteAtlas;
            // Unloaded behind the registry's back (an asset unload, a thorough bundle unload): load anew.
            m_SpriteAtlas.Remove(name);
        }
        if (!m_SpriteAtlasName.TryGetValue(name, out var abName))
        {
            Util.Log("??????????  图集中没有 " + name);
            return null;
        }
        var atlas = LoadSyncSpriteAtlas(abName, name);
        if (atlas is not null) m_SpriteAtlas[name] = new SpriteAtlasDic(RequireBundleName(abName), atlas);
        return atlas;
    }

    /// <summary>The bundle the dependency table names for that atlas name as given, or "".</summary>
    public string GetSpriteAtlasAbName(string spriteAtlasName) =>
        spriteAtlasName is not null && m_SpriteAtlasName.TryGetValue(spriteAtlasName, out var abName) ? abName : "";

    /// <summary>Forgets a loaded atlas (named as given) without unloading it.</summary>
    public void UnloadSpriteAtlas(string spriteAtlasName)
    {
        if (spriteAtlasName is null || !m_SpriteAtlas.Remove(spriteAtlasName))
            Util.LogWarning("spriteAtlasName no exist in all SpriteAtlas");
    }

    /// <summary>Unloads a loaded atlas (case-insensitive name) from memory and forgets it.</summary>
    public void UnLoadSpriteAtlasBySpriteName(string spriteName)
    {
        var name = (spriteName ?? "").ToLowerInvariant();
        if (!m_SpriteAtlas.Remove(name, out var known)) return;
        Assets.UnloadAsset(known.spriteAtlas);
        Util.Log("移除图集" + name);
    }

    /// <summary>Unloads every atlas recorded from a bundle that is no longer referenced.</summary>
    [LuaHide]
    public void UnLoadSpriteAtlasByAssetBundleName(string abName)
    {
        var name = RequireBundleName(abName);
        if (!m_LoadedAssetBundles.TryGetValue(name, out var entry) || entry.m_ReferencedCount > 0) return;
        var fromBundle = new List<string>();
        foreach (var (atlasName, known) in m_SpriteAtlas)
            if (known.abName == name) fromBundle.Add(atlasName);
        foreach (var atlasName in fromBundle)
        {
            m_SpriteAtlas.Remove(atlasName, out var known);
            Assets.UnloadAsset(known!.spriteAtlas);
            Util.Log("移除图集" + atlasName);
        }
        Util.Log("移除图集AB" + name + "中的所有图集");
    }
}
