namespace Fernwick.Engine;

public sealed partial class FontAsset
{
    /// <summary>The field value (0..255) on a glyph's outline; higher is inside.</summary>
    public const byte OnEdgeValue = 128;

    const int Gap = 1;

    readonly Dictionary<uint, FontGlyph> glyphs = [];
    readonly HashSet<uint> missing = [];
    readonly List<Texture> pages = [];
    readonly List<(Texture bitmap, int version)> bitmapPages = [];
    ShelfPacker? packer;

    /// <summary>The atlas pages: white texels whose alpha is the distance field. A page is added when the last is full.</summary>
    public IReadOnlyList<Texture> atlasTextures => pages;

    /// <summary>Raised (with the new page's index) when a page is added, after the glyph that needed it is in it.</summary>
    public event Action<FontAsset, int>? atlasPageAdded;

    /// <summary>How much a field value changes per texel of distance: the field spans ± <see cref="atlasPadding"/> texels.</summary>
    public float pixelDistanceScale => (float)OnEdgeValue / atlasPadding;

    /// <summary>The glyphs rasterised (or known to have no ink) so far, by code point.</summary>
    public int glyphCount
    {
        get { lock (gate) return glyphs.Count; }
    }

    /// <summary>
    /// This font's own glyph for <paramref name="unicode"/>, rasterised now when the atlas is dynamic
    /// and it is new. False when the font lacks it (or, for a static atlas, it was never added).
    /// </summary>
    public bool TryGetOwnGlyph(uint unicode, out FontGlyph glyph)
    {
        lock (gate)
        {
            if (glyphs.TryGetValue(unicode, out glyph)) return true;
            if (!IsAlive || atlasPopulationMode == AtlasPopulationMode.Static || missing.Contains(unicode)) return false;
            if (AddGlyph(unicode, out glyph)) return true;
            missing.Add(unicode);
            return false;
        }
    }

    /// <summary>
    /// Rasterises every character of <paramref name="characters"/> this font has (whatever the population
    /// mode: this is how a static atlas is filled). True when all were there; the ones the font lacks
    /// are in <paramref name="missingCharacters"/>.
    /// </summary>
    public bool TryAddCharacters(string characters, out string missingCharacters)
    {
        var lacking = new System.Text.StringBuilder();
        if (!string.IsNullOrEmpty(characters) && IsAlive)
        {
            lock (gate)
            {
                foreach (var rune in characters.EnumerateRunes())
                {
                    var code = (uint)rune.Value;
                    if (glyphs.ContainsKey(code) || AddGlyph(code, out _, apply: false)) continue;
                    lacking.Append(rune.ToString());
                }
                foreach (var page in pages) page.Apply();
            }
        }
        missingCharacters = lacking.ToString();
        return missingCharacters.Length == 0 && IsAlive;
    }

    public bool TryAddCharacters(string characters) => TryAddCharacters(characters, out _);

    bool AddGlyph(uint unicode, out FontGlyph glyph, bool apply = true)
    {
        glyph = default;
        var index = face.GlyphIndex(unicode);
        if (index == 0) return false;
        var scale = faceInfo.scale;
        var (advanceUnits, _) = face.HorizontalMetrics(index);
        var advance = advanceUnits * scale;
        float bearingX = 0, bearingY = 0, inkWidth = 0, inkHeight = 0;
        if (face.InkBox(index, out var x0, out var y0, out var x1, out var y1))
        {
            bearingX = x0 * scale;
            bearingY = y1 * scale;
            inkWidth = (x1 - x0) * scale;
            inkHeight = (y1 - y0) * scale;
        }
        int w = 0, h = 0, xo = 0, yo = 0;
        var field = inkWidth > 0
            ? face.DistanceField(index, scale, atlasPadding, OnEdgeValue, pixelDistanceScale, out w, out h, out xo, out yo)
            : null;
        if (field is null || !Place(w, h, out var page, out var ax, out var ay))
        {
            // No ink (a space) or a field too large for a page: metrics only, nothing drawn.
            glyph = new FontGlyph(unicode, index, advance, bearingX, bearingY, inkWidth, inkHeight, default, -1, default, default);
            glyphs[unicode] = glyph;
            return true;
        }
        var texture = pages[page];
        var texels = texture.pixelData;
        // Written in place: the page is ours alone, and SetPixel would convert every texel through Color.
        var target = System.Runtime.InteropServices.MemoryMarshal.CreateSpan(ref System.Runtime.InteropServices.MemoryMarshal.GetReference(texels), texels.Length);
        // The field's rows run top down; the texture's bottom up.
        for (var row = 0; row < h; row++)
        {
            var dst = target.Slice((ay + h - 1 - row) * texture.width + ax, w);
            for (var col = 0; col < w; col++) dst[col] = new Color32(255, 255, 255, field[row * w + col]);
        }
        if (apply) texture.Apply();
        // stb places the field's top-left at (xo, yo) from the pen, y down.
        var quad = new Rect(xo, -(yo + h), w, h);
        var uv = new Rect((float)ax / texture.width, (float)ay / texture.height, (float)w / texture.width, (float)h / texture.height);
        glyph = new FontGlyph(unicode, index, advance, bearingX, bearingY, inkWidth, inkHeight, quad, page, new PixelRect(ax, ay, w, h), uv);
        glyphs[unicode] = glyph;
        return true;
    }

    bool Place(int w, int h, out int page, out int x, out int y)
    {
        page = pages.Count - 1;
        x = y = 0;
        var empty = new ShelfPacker(atlasWidth, atlasHeight, Gap);
        if (!empty.CanEverFit(w, h))
        {
            Log.Warning($"Font asset '{name}': a glyph of {w}x{h} texels does not fit a {atlasWidth}x{atlasHeight} atlas page; it is not drawn.");
            return false;
        }
        if (packer is not null && packer.TryPlace(w, h, out x, out y)) return true;
        packer = empty;
        pages.Add(new Texture(atlasWidth, atlasHeight) { name = $"{name} Atlas {pages.Count}", filterMode = FilterMode.Bilinear });
        page = pages.Count - 1;
        packer.TryPlace(w, h, out x, out y);
        atlasPageAdded?.Invoke(this, page);
        return true;
    }

    /// <summary>
    /// Page <paramref name="index"/> as a plain coverage bitmap (<see cref="DistanceFieldBitmap"/>), for
    /// backends that draw without shaders. Made on first ask and made again when the page changed; null
    /// for a page that does not exist.
    /// </summary>
    public Texture? GetBitmapAtlasTexture(int index)
    {
        lock (gate)
        {
            if ((uint)index >= (uint)pages.Count) return null;
            var page = pages[index];
            while (bitmapPages.Count <= index) bitmapPages.Add((null!, int.MinValue));
            var (bitmap, version) = bitmapPages[index];
            if (bitmap is null || !Alive(bitmap) || version != page.Version)
            {
                bitmap = DistanceFieldBitmap.Threshold(page, atlasPadding, bitmap);
                bitmapPages[index] = (bitmap, page.Version);
            }
            return bitmap;
        }
    }

    void ReleaseAtlas()
    {
        lock (gate)
        {
            foreach (var page in pages) DestroyImmediate(page);
            foreach (var (bitmap, _) in bitmapPages)
                if (bitmap is not null) DestroyImmediate(bitmap);
            bitmapPages.Clear();
            pages.Clear();
            glyphs.Clear();
            missing.Clear();
            packer = null;
        }
    }
}
