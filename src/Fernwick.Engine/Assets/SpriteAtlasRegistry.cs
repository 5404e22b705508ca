namespace Fernwick.Engine;

/// <summary>
/// The sprite atlases the world knows by tag, and the late-binding request: when a sprite is needed
/// from an atlas whose tag is not registered, <see cref="atlasRequested"/> is raised with the tag and
/// a delivery callback; delivering an atlas registers it under that tag. Tags match case-insensitively.
/// </summary>
public static class SpriteAtlasRegistry
{
    /// <summary>Raised on the main thread with the missing tag and the delivery callback.</summary>
    public static event Action<string, Action<SpriteAtlas>>? atlasRequested
    {
        add => AssetStore.Current.Atlases.Requested += value;
        remove => AssetStore.Current.Atlases.Requested -= value;
    }

    /// <summary>Registers an atlas under its own tag, replacing any atlas registered there.</summary>
    public static void Register(SpriteAtlas atlas)
    {
        ArgumentNullException.ThrowIfNull(atlas);
        AssetStore.Current.Atlases.Set(atlas.tag, atlas);
    }

    /// <summary>Forgets the atlas of that tag (the atlas itself stays loaded); true when one was registered.</summary>
    public static bool Unregister(string tag) => !string.IsNullOrEmpty(tag) && AssetStore.Current.Atlases.Remove(tag);

    /// <summary>The registered live atlas of that tag, without asking for it.</summary>
    public static SpriteAtlas? Find(string tag) => string.IsNullOrEmpty(tag) ? null : AssetStore.Current.Atlases.Get(tag);

    /// <summary>The atlas of that tag: the registered one, else whatever a handler of
    /// <see cref="atlasRequested"/> delivers during this call, else null.</summary>
    public static SpriteAtlas? Request(string tag) => string.IsNullOrEmpty(tag) ? null : AssetStore.Current.Atlases.Request(tag);

    /// <summary>A sprite of the atlas of that tag (asking for the atlas when it is not registered).</summary>
    public static Sprite? GetSprite(string tag, string spriteName) => Request(tag)?.GetSprite(spriteName);
}

/// <summary>The registered atlases of one world.</summary>
internal sealed class AtlasTable
{
    readonly Dictionary<string, SpriteAtlas> atlases = new(StringComparer.OrdinalIgnoreCase);

    public event Action<string, Action<SpriteAtlas>>? Requested;

    public void Set(string tag, SpriteAtlas atlas)
    {
        lock (atlases) atlases[tag] = atlas;
    }

    public bool Remove(string tag)
    {
        lock (atlases) return atlases.Remove(tag);
    }

    public SpriteAtlas? Get(string tag)
    {
        lock (atlases)
        {
            if (!atlases.TryGetValue(tag, out var atlas)) return null;
            if (EngineObject.Alive(atlas)) return atlas;
            atlases.Remove(tag);
            return null;
        }
    }

    public SpriteAtlas? Request(string tag)
    {
        if (Get(tag) is { } known) return known;
        var handlers = Requested;
        if (handlers is null) return null;
        void Deliver(SpriteAtlas atlas)
        {
            if (EngineObject.Alive(atlas)) Set(tag, atlas);
        }
        // One failing handler must not keep the others from answering.
        foreach (var handler in handlers.GetInvocationList())
        {
            try
            {
                ((Action<string, Action<SpriteAtlas>>)handler)(tag, Deliver);
            }
            catch (Exception e)
            {
                Log.Exception(e);
            }
            if (Get(tag) is { } delivered) return delivered;
        }
        return null;
    }
}
