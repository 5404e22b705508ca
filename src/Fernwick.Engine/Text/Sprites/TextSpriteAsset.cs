using System.Globalization;

namespace Fernwick.Engine;

/// <summary>
/// The sprite table of text meshes: pictures that <c>&lt;sprite=N&gt;</c>, <c>&lt;sprite index=N&gt;</c>
/// and <c>&lt;sprite name="x"&gt;</c> put inline, each with a code point, a name, its place on a
/// texture and its metrics. A picture <see cref="referenceHeight"/> texels tall draws as tall as the
/// font's ascent at the text's size, so a table of same-sized pictures reads like capitals.
/// </summary>
/// <remarks>
/// Tags by index look in this table only; tags by name look here, then in
/// <see cref="fallbackSpriteAssets"/> in order, depth first, each asset once.
/// </remarks>
public sealed class TextSpriteAsset : EngineObject
{
    /// <summary>The most pictures one table holds; more are refused with a logged error.</summary>
    public const int MaxSpriteCharacters = 65536;

    readonly List<TextSpriteCharacter> characters = [];
    readonly Dictionary<string, int> byName = new(StringComparer.Ordinal);
    readonly Dictionary<uint, int> byUnicode = [];
    Material? ownMaterial;
    Material? customMaterial;
    float reference;

    public TextSpriteAsset(string name, Texture? spriteSheet = null)
    {
        this.name = name ?? "";
        this.spriteSheet = spriteSheet;
    }

    /// <summary>The texture pictures without a sprite of their own lie on.</summary>
    public Texture? spriteSheet { get; set; }

    /// <summary>The pictures in table order (an index is a place here).</summary>
    public IReadOnlyList<TextSpriteCharacter> spriteCharacterTable => characters;

    public int spriteCount => characters.Count;

    /// <summary>Tables searched, in order, for a name this one lacks. Null and destroyed entries are skipped.</summary>
    public List<TextSpriteAsset> fallbackSpriteAssets { get; } = [];

    /// <summary>
    /// The picture height, in texels, drawn one font ascent tall; by default the tallest picture's
    /// height. Setting 0 or less goes back to the default.
    /// </summary>
    public float referenceHeight
    {
        get
        {
            if (reference > 0f) return reference;
            var tallest = 0f;
            foreach (var c in characters) tallest = MathF.Max(tallest, c.height);
            return tallest > 0f ? tallest : 1f;
        }
        set => reference = float.IsFinite(value) && value > 0f ? value : 0f;
    }

    /// <summary>
    /// What the pictures are drawn with: plain texture times vertex colour ("UI/Default"), made on
    /// first ask with the sheet as "_MainTex"; setting replaces it (null goes back to the default).
    /// Text meshes draw every texture of the table with it (a canvas binds each group's texture).
    /// </summary>
    public Material material
    {
        get
        {
            if (Alive(customMaterial)) return customMaterial!;
            if (!Alive(ownMaterial))
            {
                var shader = Shader.Find(BuiltinShaders.UIDefault) ?? throw new InvalidOperationException("The built-in UI shader is missing.");
                ownMaterial = new Material(shader) { name = $"{name} Sprites" };
            }
            ownMaterial!.mainTexture = spriteSheet;
            return ownMaterial;
        }
        set => customMaterial = value;
    }

    /// <summary>Adds a picture at the end of the table; its index is returned (-1, logged, when refused).</summary>
    public int Add(TextSpriteCharacter character)
    {
        if (character is null)
        {
            Log.Error($"Sprite asset '{name}': a sprite character cannot be null.");
            return -1;
        }
        if (characters.Count >= MaxSpriteCharacters)
        {
            Log.Error($"Sprite asset '{name}': a table holds at most {MaxSpriteCharacters} sprites.");
            return -1;
        }
        if (character.index >= 0)
        {
            Log.Error($"Sprite asset '{name}': sprite '{character.name}' is already in a table; add a copy.");
            return -1;
        }
        character.index = characters.Count;
        characters.Add(character);
        if (!string.IsNullOrEmpty(character.name)) byName.TryAdd(character.name, character.index);
        if (character.unicode != 0) byUnicode.TryAdd(character.unicode, character.index);
        return character.index;
    }

    /// <summary>The picture at <paramref name="index"/> of this table, or null.</summary>
    public TextSpriteCharacter? GetSpriteCharacter(int index) =>
        (uint)index < (uint)characters.Count ? characters[index] : null;

    /// <summary>The index of the first picture named <paramref name="spriteName"/> in this table, or -1.</summary>
    public int GetSpriteIndexFromName(string spriteName) =>
        spriteName is not null && byName.TryGetValue(spriteName, out var i) ? i : -1;

    /// <summary>The index of the first picture for <paramref name="unicode"/> in this table, or -1.</summary>
    public int GetSpriteIndexFromUnicode(uint unicode) => byUnicode.TryGetValue(unicode, out var i) ? i : -1;

    /// <summary>
    /// The picture a tag names: by index in this table, or (when <paramref name="spriteName"/> is
    /// given) by name here and then in the fallbacks. <paramref name="source"/> is the table it is in.
    /// </summary>
    public bool TryGetSprite(int index, string? spriteName, out TextSpriteCharacter character, out TextSpriteAsset source)
    {
        character = null!;
        source = this;
        if (!IsAlive) return false;
        if (spriteName is null)
        {
            var found = GetSpriteCharacter(index);
            if (found is null) return false;
            character = found;
            return true;
        }
        var own = GetSpriteIndexFromName(spriteName);
        if (own >= 0)
        {
            character = characters[own];
            return true;
        }
        if (fallbackSpriteAssets.Count == 0) return false;
        var visited = new HashSet<TextSpriteAsset>(ReferenceEqualityComparer.Instance);
        return FindByName(this, spriteName, visited, ref character, ref source);
    }

    static bool FindByName(TextSpriteAsset asset, string spriteName, HashSet<TextSpriteAsset> visited, ref TextSpriteCharacter character, ref TextSpriteAsset source)
    {
        if (!Alive(asset) || !visited.Add(asset)) return false;
        var i = asset.GetSpriteIndexFromName(spriteName);
        if (i >= 0)
        {
            character = asset.characters[i];
            source = asset;
            return true;
        }
        foreach (var fallback in asset.fallbackSpriteAssets.ToArray())
            if (fallback is not null && FindByName(fallback, spriteName, visited, ref character, ref source)) return true;
        return false;
    }

    /// <summary>
    /// A table of <paramref name="sprites"/> in the order given, named after each sprite. A sprite
    /// named by its code point in hexadecimal (4 to 6 digits, optionally after "u+", "U+" or "0x",
    /// like "1f600") gets that code point. The sheet is the first sprite's texture. Null and
    /// destroyed sprites are skipped (logged).
    /// </summary>
    public static TextSpriteAsset CreateFromSprites(string name, IEnumerable<Sprite?> sprites)
    {
        var asset = new TextSpriteAsset(name);
        if (sprites is null) return asset;
        foreach (var sprite in sprites)
        {
            if (!Alive(sprite))
            {
                Log.Error($"Sprite asset '{name}': a sprite is missing or destroyed; it is left out.");
                continue;
            }
            asset.spriteSheet ??= sprite!.texture;
            asset.Add(new TextSpriteCharacter(UnicodeFromName(sprite!.name), sprite.name, sprite));
        }
        return asset;
    }

    /// <summary>A table of every sprite of <paramref name="atlas"/>, in atlas order (see <see cref="CreateFromSprites"/>), named after the atlas.</summary>
    public static TextSpriteAsset? CreateFromSpriteAtlas(SpriteAtlas atlas)
    {
        if (!Alive(atlas))
        {
            Log.Error("TextSpriteAsset.CreateFromSpriteAtlas: the atlas is missing or destroyed.");
            return null;
        }
        return CreateFromSprites(atlas.name, atlas.GetSprites());
    }

    /// <summary>The code point a sprite name spells in hexadecimal ("1f600", "u+2764", "0x2B50"), else 0.</summary>
    public static uint UnicodeFromName(string? spriteName)
    {
        if (string.IsNullOrEmpty(spriteName)) return 0;
        var s = spriteName.AsSpan();
        if (s.StartsWith("u+", StringComparison.OrdinalIgnoreCase) || s.StartsWith("0x", StringComparison.OrdinalIgnoreCase)) s = s[2..];
        if (s.Length is < 4 or > 6) return 0;
        if (!uint.TryParse(s, NumberStyles.AllowHexSpecifier, CultureInfo.InvariantCulture, out var u)) return 0;
        return u <= 0x10FFFF ? u : 0;
    }

    /// <summary>A copy has copies of the pictures (sharing sprites and textures) and the same fallbacks.</summary>
    protected override EngineObject CreateCopy()
    {
        var copy = new TextSpriteAsset(name, spriteSheet) { reference = reference, customMaterial = customMaterial };
        foreach (var c in characters) copy.Add(c.Copy());
        copy.fallbackSpriteAssets.AddRange(fallbackSpriteAssets);
        return copy;
    }

    protected override void OnDestroyed()
    {
        if (Alive(ownMaterial)) DestroyImmediate(ownMaterial);
        ownMaterial = null;
    }
}
