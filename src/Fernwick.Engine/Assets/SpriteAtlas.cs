namespace Fernwick.Engine;

/// <summary>Named sprites packed on one or more textures, known by a tag.</summary>
public sealed class SpriteAtlas : EngineObject, IReferencesAssets
{
    readonly Sprite[] sprites;
    readonly Dictionary<string, Sprite> byName = new(StringComparer.Ordinal);
    readonly bool ownsSprites;

    /// <summary>An atlas over existing sprites (which stay the caller's). Sprite names must be unique.</summary>
    public SpriteAtlas(string tag, IEnumerable<Sprite> sprites) : this(tag, sprites, ownsSprites: false) { }

    /// <summary>With <paramref name="ownsSprites"/> the atlas made the sprites and destroys them with itself.</summary>
    internal SpriteAtlas(string tag, IEnumerable<Sprite> sprites, bool ownsSprites)
    {
        this.ownsSprites = ownsSprites;
        ArgumentException.ThrowIfNullOrEmpty(tag);
        ArgumentNullException.ThrowIfNull(sprites);
        this.tag = tag;
        name = tag;
        this.sprites = [.. sprites];
        foreach (var s in this.sprites)
        {
            ArgumentNullException.ThrowIfNull(s, nameof(sprites));
            if (!byName.TryAdd(s.name, s))
                throw new ArgumentException($"Atlas '{tag}' has two sprites named '{s.name}'.", nameof(sprites));
        }
        textures = [.. this.sprites.Select(s => s.texture).Distinct()];
    }

    public string tag { get; }

    public int spriteCount => sprites.Length;

    /// <summary>The textures the sprites lie on, in first-use order.</summary>
    public IReadOnlyList<Texture> textures { get; }

    /// <summary>The sprite of that exact name, or null.</summary>
    public Sprite? GetSprite(string name) =>
        name is not null && byName.TryGetValue(name, out var s) && Alive(s) ? s : null;

    /// <summary>All sprites in atlas order.</summary>
    public Sprite[] GetSprites() => [.. sprites];

    /// <summary>Fills <paramref name="into"/> from the start; returns how many sprites were copied.</summary>
    public int GetSprites(Sprite[] into)
    {
        ArgumentNullException.ThrowIfNull(into);
        var n = System.Math.Min(into.Length, sprites.Length);
        Array.Copy(sprites, into, n);
        return n;
    }

    /// <summary>A copy shares the sprites and does not own them.</summary>
    protected override EngineObject CreateCopy() => new SpriteAtlas(tag, sprites) { name = name };

    protected override void OnDestroyed()
    {
        if (ownsSprites)
            foreach (var s in sprites) AssetLifetime.Destroy(s);
        byName.Clear();
    }

    void IReferencesAssets.CollectReferences(List<EngineObject> into)
    {
        into.AddRange(sprites);
        into.AddRange(textures);
    }
}
