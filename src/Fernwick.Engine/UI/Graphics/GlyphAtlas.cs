using System.Runtime.CompilerServices;
using StbTrueTypeSharp;
using static StbTrueTypeSharp.StbTrueType;

namespace Fernwick.Engine;

/// <summary>A glyph placed in a <see cref="GlyphAtlas"/>: its bitmap box around the pen (y up) and its texels.</summary>
readonly record struct AtlasGlyph(bool exists, float advance, int x0, int y0, int x1, int y1, int atlasX, int atlasY);

/// <summary>
/// Rasterises the glyphs of one TrueType font into a texture as they are first asked for, per pixel
/// size and boldness: white texels whose alpha is the glyph's coverage. The texture starts at
/// 256 × 256 and doubles (up to 2048) when full; past that it is cleared and filled again, and
/// <see cref="generation"/> changes so texts built against it rebuild.
/// </summary>
sealed class GlyphAtlas
{
    const int StartSide = 256;
    const int MaxSide = 2048;
    const int Gap = 1;

    static readonly ConditionalWeakTable<Font, GlyphAtlas> perFont = new();
    static readonly ConditionalWeakTable<World, GlyphAtlas> builtinPerWorld = new();
    static byte[]? builtinBytes;

    readonly stbtt_fontinfo info = new();
    readonly byte[] data; // pinned: the font info points into it
    readonly Dictionary<(int codepoint, int size, bool bold), AtlasGlyph> glyphs = [];
    readonly float ascentUnits, descentUnits, lineGapUnits;
    readonly bool valid;
    int cursorX = Gap, cursorY = Gap, rowHeight;

    unsafe GlyphAtlas(ReadOnlySpan<byte> bytes, string name)
    {
        data = GC.AllocateArray<byte>(bytes.Length, pinned: true);
        bytes.CopyTo(data);
        texture = new Texture(StartSide, StartSide) { name = $"Glyphs ({name})", filterMode = FilterMode.Bilinear };
        fixed (byte* p = data)
        {
            var offset = stbtt_GetFontOffsetForIndex(p, 0);
            valid = offset >= 0 && stbtt_InitFont(info, p, offset) != 0;
        }
        if (!valid)
        {
            Log.Error($"The font '{name}' cannot be read; its texts draw nothing.");
            return;
        }
        int ascent, descent, lineGap;
        stbtt_GetFontVMetrics(info, &ascent, &descent, &lineGap);
        ascentUnits = ascent;
        descentUnits = descent;
        lineGapUnits = lineGap;
    }

    /// <summary>The atlas of <paramref name="font"/>, or of the built-in font (DejaVu Sans, ASCII and Latin-1) of <paramref name="world"/> when none.</summary>
    public static GlyphAtlas For(Font? font, World world)
    {
        if (font is not null && EngineObject.Alive(font))
            return perFont.GetValue(font, static f => new GlyphAtlas(f.data.Span, f.name));
        return builtinPerWorld.GetValue(world, static _ => new GlyphAtlas(BuiltinFontBytes, "built-in"));
    }

    static byte[] BuiltinFontBytes
    {
        get
        {
            if (builtinBytes is not null) return builtinBytes;
            using var stream = typeof(GlyphAtlas).Assembly.GetManifestResourceStream("Fernwick.Engine.UI.DejaVuSans-Latin1.ttf")
                ?? throw new InvalidOperationException("The built-in font resource is missing.");
            using var copy = new MemoryStream();
            stream.CopyTo(copy);
            return builtinBytes = copy.ToArray();
        }
    }

    public Texture texture { get; private set; }

    /// <summary>Changes when the atlas is cleared (glyph places move).</summary>
    public int generation { get; private set; }

    /// <summary>Pixels per font unit at a font size (the em maps to <paramref name="size"/>).</summary>
    float Scale(int size) => valid ? stbtt_ScaleForMappingEmToPixels(info, size) : 0f;

    public float Ascent(int size) => ascentUnits * Scale(size);
    public float Descent(int size) => descentUnits * Scale(size);

    /// <summary>The distance between baselines of lines at <paramref name="size"/> (before line spacing).</summary>
    public float LineHeight(int size) => (ascentUnits - descentUnits + lineGapUnits) * Scale(size);

    /// <summary>The glyph of a code point at a size; a missing glyph has <c>exists</c> false and the advance of the font's missing-glyph shape.</summary>
    public AtlasGlyph Get(int codepoint, int size, bool bold)
    {
        if (!valid || size <= 0) return default;
        lock (glyphs)
        {
            if (glyphs.TryGetValue((codepoint, size, bold), out var g)) return g;
            g = Rasterise(codepoint, size, bold);
            glyphs[(codepoint, size, bold)] = g;
            return g;
        }
    }

    unsafe AtlasGlyph Rasterise(int codepoint, int size, bool bold)
    {
        var scale = Scale(size);
        var index = stbtt_FindGlyphIndex(info, codepoint);
        int advance, bearing;
        stbtt_GetGlyphHMetrics(info, index, &advance, &bearing);
        var extra = bold ? MathF.Max(1f, size / 16f) : 0f;
        var adv = advance * scale + extra;
        if (index == 0 || char.IsWhiteSpace((char)codepoint)) return new AtlasGlyph(false, adv, 0, 0, 0, 0, 0, 0);
        int ix0, iy0, ix1, iy1;
        stbtt_GetGlyphBitmapBox(info, index, scale, scale, &ix0, &iy0, &ix1, &iy1);
        var w = ix1 - ix0;
        var h = iy1 - iy0;
        if (w <= 0 || h <= 0) return new AtlasGlyph(false, adv, 0, 0, 0, 0, 0, 0);
        var thicken = bold ? (int)MathF.Ceiling(extra) : 0;
        var outW = w + thicken;
        var bitmap = new byte[w * h];
        fixed (byte* b = bitmap) stbtt_MakeGlyphBitmap(info, b, w, h, w, scale, scale, index);
        if (!Place(outW, h, out var ax, out var ay)) return new AtlasGlyph(false, adv, 0, 0, 0, 0, 0, 0);
        // Rows from stb run top down; the texture's run bottom up.
        for (var row = 0; row < h; row++)
            for (var col = 0; col < outW; col++)
            {
                var coverage = 0;
                // Fake bold: the coverage is widened by taking the maximum over a few columns to the left.
                for (var k = 0; k <= thicken; k++)
                {
                    var c = col - k;
                    if ((uint)c < (uint)w) coverage = Math.Max(coverage, bitmap[row * w + c]);
                }
                texture.SetPixel(ax + col, ay + (h - 1 - row), new Color32(255, 255, 255, (byte)coverage));
            }
        texture.Apply();
        // The box in y-up pen space: stb's y runs down from the baseline.
        return new AtlasGlyph(true, adv, ix0, -iy1, ix0 + outW, -iy0, ax, ay);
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
