using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;

namespace Fernwick.Engine;

/// <summary>
/// A glyph of a plain UI text at one size: its drawn box around the pen (y up) and where its field
/// lies in <see cref="TextGlyphAtlas.texture"/>. A glyph missing from the font and its fallbacks has
/// <see cref="exists"/> false and a stand-in advance.
/// </summary>
readonly record struct TextGlyph(bool exists, float advance, Vector2 min, Vector2 max, Vector2 uvMin, Vector2 uvMax, FontAsset? source, uint unicode);

/// <summary>
/// The glyphs plain UI texts of one <see cref="FontAsset"/> draw with. Glyphs, metrics and kerning
/// come from the asset and its fallbacks (rasterised there as distance fields); the field of each
/// glyph used is copied once into this atlas's single texture, so a text mixing the font's own
/// glyphs with a fallback's (Latin and Chinese) is still one mesh with one texture and keeps its
/// six vertices per character for mesh modifiers. The texture starts at 512 × 512 and doubles up to
/// 4096; past that, and whenever the font's fallback chain changes, it is cleared and filled again,
/// and <see cref="generation"/> changes so texts built against it rebuild.
/// </summary>
sealed class TextGlyphAtlas
{
    const int StartSide = 512;
    const int MaxSide = 4096;
    const int Gap = 1;
    /// <summary>The advance of a glyph no font in the chain has, in ems.</summary>
    const float MissingAdvance = 0.5f;
    /// <summary>Fake bold: the advance grows by this part of the size, at least a pixel.</summary>
    const float BoldWidening = 1f / 16f;
    /// <summary>Fake bold: the outline moves out by this part of the atlas padding on every side (2 texels of 8: a sixteenth of the em in all).</summary>
    const float BoldDilation = 0.25f;

    static readonly ConditionalWeakTable<FontAsset, TextGlyphAtlas> perAsset = new();
    static readonly ConditionalWeakTable<Font, FontAsset> perFont = new();
    static readonly Lock tablesGate = new();
    static int fallbackChanges;

    static TextGlyphAtlas() => FontAsset.anyFallbacksChanged += static _ => Interlocked.Increment(ref fallbackChanges);

    /// <summary>Where a glyph's field sits in the texture, and its metrics at the asset's sampling size.</summary>
    readonly record struct Entry(FontGlyph glyph, FontAsset? source, int x, int y);

    /// <summary>By character and boldness: a bold glyph is a copy of the field raised so the outline sits further out.</summary>
    readonly Dictionary<(char c, bool bold), Entry> glyphs = [];
    readonly Lock gate = new();
    FontAsset[] chain;
    int seenFallbackChanges;
    int cursorX = Gap, cursorY = Gap, rowHeight;

    TextGlyphAtlas(FontAsset font)
    {
        this.font = font;
        texture = new Texture(StartSide, StartSide) { name = $"Glyphs ({font.name})", filterMode = FilterMode.Bilinear };
        seenFallbackChanges = Volatile.Read(ref fallbackChanges);
        chain = Chain(font);
    }

    /// <summary>
    /// The font asset plain texts of <paramref name="font"/> use: one per engine font, made on first
    /// ask; for no font (or a destroyed or unreadable one) the built-in asset of <paramref name="world"/>.
    /// </summary>
    public static FontAsset AssetFor(Font? font, World world)
    {
        if (font is null || !EngineObject.Alive(font)) return TextMeshFonts.Builtin(world);
        lock (tablesGate)
        {
            if (perFont.TryGetValue(font, out var asset) && EngineObject.Alive(asset)) return asset;
            asset = FontAsset.CreateFontAsset(font);
            if (asset is null) return TextMeshFonts.Builtin(world);
            perFont.AddOrUpdate(font, asset);
            return asset;
        }
    }

    /// <summary>The atlas of <paramref name="font"/>, made on first ask.</summary>
    public static TextGlyphAtlas For(FontAsset font)
    {
        lock (tablesGate) return perAsset.GetValue(font, static f => new TextGlyphAtlas(f));
    }

    public FontAsset font { get; }

    public Texture texture { get; private set; }

    /// <summary>Changes when glyph places move (the texture grew or was refilled).</summary>
    public int generation { get; private set; }

    /// <summary>Changes when the font's fallback chain changed (glyphs and metrics may differ).</summary>
    public int chainVersion { get; private set; }

    Material? drawMaterial;

    /// <summary>The distance-field material plain texts of this font draw with (their own, apart from text meshes'); null without the shader.</summary>
    public Material? material
    {
        get
        {
            lock (gate)
            {
                if (drawMaterial is null || !EngineObject.Alive(drawMaterial)) drawMaterial = DistanceFieldShader.CreateMaterial(font);
                return drawMaterial;
            }
        }
    }

    float Scale(int size) => font.ScaleFor(size);

    public float Ascent(int size) => font.faceInfo.ascentLine * Scale(size);

    /// <summary>The distance between baselines of lines at <paramref name="size"/> (before line spacing).</summary>
    public float LineHeight(int size) => font.faceInfo.lineHeight * Scale(size);

    /// <summary>
    /// Refills the atlas when the font's fallback chain is no longer the one its glyphs came from.
    /// Cheap while no fallback list anywhere changed.
    /// </summary>
    public void Validate()
    {
        var changes = Volatile.Read(ref fallbackChanges);
        if (changes == seenFallbackChanges) return;
        lock (gate)
        {
            seenFallbackChanges = changes;
            var now = Chain(font);
            if (now.AsSpan().SequenceEqual(chain)) return;
            chain = now;
            chainVersion++;
            Reset();
        }
    }

    /// <summary>The font and every asset of its fallback chain, in search order.</summary>
    static FontAsset[] Chain(FontAsset font)
    {
        var list = new List<FontAsset>();
        var seen = new HashSet<FontAsset>(ReferenceEqualityComparer.Instance);
        void Walk(FontAsset f)
        {
            if (!seen.Add(f)) return;
            list.Add(f);
            foreach (var next in f.fallbackFontAssets.ToArray())
                if (EngineObject.Alive(next)) Walk(next);
        }
        Walk(font);
        return [.. list];
    }

    /// <summary>The glyph of <paramref name="c"/> at <paramref name="size"/>, its field copied in on first use.</summary>
    public TextGlyph Get(char c, int size, bool bold)
    {
        if (size <= 0) return default;
        Entry entry;
        lock (gate)
        {
            if (!glyphs.TryGetValue((c, bold), out entry))
            {
                entry = Add(c, bold);
                glyphs[(c, bold)] = entry;
            }
        }
        var scale = Scale(size);
        var widen = bold ? MathF.Max(1f, size * BoldWidening) : 0f;
        if (entry.source is null) return new TextGlyph(false, size * MissingAdvance + widen, default, default, default, default, null, c);
        var g = entry.glyph;
        if (!g.isVisible || entry.x < 0 || char.IsWhiteSpace(c))
            return new TextGlyph(false, g.advance * scale + widen, default, default, default, default, entry.source, c);
        // The quad covers the ink (grown when bold) and half the field's reach around it (room for the
        // soft edge at every size), its sides on whole pixels from the pen; the rest of the padding is
        // left out. A bold glyph is drawn `grow` further right, so its left edge stays where it was.
        // Pen-space x (at the sampling size) maps to field x − grow: one texel per pixel.
        var grow = bold ? entry.source.atlasPadding * BoldDilation : 0f;
        var margin = MathF.Max(1f, entry.source.atlasPadding * 0.5f);
        var x0 = MathF.Max(g.quad.xMin + grow, MathF.Floor((g.bearingX - margin) * scale) / scale);
        var x1 = MathF.Min(g.quad.xMax + grow, MathF.Ceiling((g.bearingX + g.width + 2f * grow + margin) * scale) / scale);
        var y0 = MathF.Max(g.quad.yMin, g.bearingY - g.height - grow - margin);
        var y1 = MathF.Min(g.quad.yMax, g.bearingY + grow + margin);
        float w = texture.width, h = texture.height;
        var uvMin = new Vector2((entry.x + x0 - grow - g.quad.xMin) / w, (entry.y + y0 - g.quad.yMin) / h);
        var uvMax = new Vector2((entry.x + x1 - grow - g.quad.xMin) / w, (entry.y + y1 - g.quad.yMin) / h);
        return new TextGlyph(true, g.advance * scale + widen,
            new Vector2(x0 * scale, y0 * scale), new Vector2(x1 * scale, y1 * scale), uvMin, uvMax, entry.source, c);
    }

    /// <summary>The kerning between two neighbours, in pixels at <paramref name="size"/>: 0 unless both come from the same asset.</summary>
    public float Kerning(in TextGlyph left, in TextGlyph right, int size)
    {
        if (left.source is null || !ReferenceEquals(left.source, right.source)) return 0f;
        return left.source.GetKerning(left.unicode, right.unicode) * Scale(size);
    }

    Entry Add(char c, bool bold)
    {
        if (!font.TryGetGlyph(c, out var glyph, out var source) || source is null) return new Entry(default, null, -1, -1);
        if (!glyph.isVisible || char.IsWhiteSpace(c)) return new Entry(glyph, source, -1, -1);
        var rect = glyph.glyphRect;
        if ((uint)glyph.atlasIndex >= (uint)source.atlasTextures.Count || !Place(rect.width, rect.height, out var x, out var y))
            return new Entry(glyph, source, -1, -1);
        var page = source.atlasTextures[glyph.atlasIndex];
        var from = page.pixelData;
        var texels = texture.pixelData;
        // Written in place: the texture is ours alone.
        var to = MemoryMarshal.CreateSpan(ref MemoryMarshal.GetReference(texels), texels.Length);
        for (var row = 0; row < rect.height; row++)
        {
            var target = to.Slice((y + row) * texture.width + x, rect.width);
            from.Slice((rect.y + row) * page.width + rect.x, rect.width).CopyTo(target);
            if (!bold) continue;
            // Raising the field by d texels' worth moves the outline d texels outward.
            var raise = (int)MathF.Round(source.atlasPadding * BoldDilation * source.pixelDistanceScale);
            for (var i = 0; i < target.Length; i++) target[i].a = (byte)Math.Min(255, target[i].a + raise);
        }
        texture.Apply();
        return new Entry(glyph, source, x, y);
    }

    /// <summary>Finds room for a w × h box, growing or (at the largest size) clearing the texture.</summary>
    bool Place(int w, int h, out int x, out int y)
    {
        x = y = 0;
        if (w + 2 * Gap > MaxSide || h + 2 * Gap > MaxSide) return false;
        while (true)
        {
            if (cursorX + w + Gap > texture.width)
            {
                cursorX = Gap;
                cursorY += rowHeight + Gap;
                rowHeight = 0;
            }
            if (cursorY + h + Gap <= texture.height) break;
            if (texture.width < MaxSide) Grow();
            else Reset();
        }
        x = cursorX;
        y = cursorY;
        cursorX += w + Gap;
        rowHeight = Math.Max(rowHeight, h);
        return true;
    }

    void Grow()
    {
        var old = texture;
        var side = old.width * 2;
        var bigger = new Texture(side, side) { name = old.name, filterMode = old.filterMode };
        var pixels = bigger.GetPixels32();
        var source = old.pixelData;
        for (var row = 0; row < old.height; row++) source.Slice(row * old.width, old.width).CopyTo(pixels.AsSpan(row * side));
        bigger.SetPixels32(pixels);
        bigger.Apply();
        texture = bigger;
        // Texel places are kept, but the UVs of built meshes are relative to the old size.
        generation++;
        EngineObject.Destroy(old);
    }

    void Reset()
    {
        glyphs.Clear();
        texture.SetPixels32(new Color32[texture.width * texture.height]);
        texture.Apply();
        cursorX = cursorY = Gap;
        rowHeight = 0;
        generation++;
    }
}
