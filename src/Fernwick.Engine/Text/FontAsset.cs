namespace Fernwick.Engine;

/// <summary>
/// A font prepared for text meshes: metrics at a sampling point size, glyphs rasterised as signed
/// distance fields into atlas pages (<see cref="atlasTextures"/>), kerning, and fallback font assets
/// searched in order for glyphs this font lacks. One atlas serves every display size: the
/// distance-field shader (<see cref="DistanceFieldShader"/>) keeps edges sharp when scaled.
/// </summary>
public sealed partial class FontAsset : EngineObject
{
    public const int DefaultSamplingPointSize = 64;
    public const int DefaultAtlasPadding = 8;
    public const int DefaultAtlasSize = 1024;

    readonly FontFace face;
    readonly object gate = new();

    FontAsset(FontFace face, string name, Font? sourceFont, int samplingPointSize, int atlasPadding, int atlasSize, AtlasPopulationMode mode)
    {
        this.face = face;
        this.name = name;
        this.sourceFont = sourceFont;
        this.samplingPointSize = samplingPointSize;
        this.atlasPadding = atlasPadding;
        atlasWidth = atlasHeight = atlasSize;
        atlasPopulationMode = mode;
        faceInfo = MeasureFace(face, samplingPointSize);
        fallbackFontAssets = new FontAssetFallbackList(this);
    }

    static FontFaceInfo MeasureFace(FontFace face, int size)
    {
        var scale = face.ScaleForPixelSize(size);
        var ascent = face.ascentUnits * scale;
        var descent = face.descentUnits * scale;
        var gap = face.lineGapUnits * scale;
        float? InkTop(char c) => face.InkBox(face.GlyphIndex(c), out _, out _, out _, out var top) ? top * scale : null;
        var cap = InkTop('H') ?? ascent * 0.7f;
        var mean = InkTop('x') ?? cap * 0.5f;
        // post: underlinePosition at 8, underlineThickness at 10; OS/2: yStrikeoutSize at 26, yStrikeoutPosition at 28.
        var underline = face.ReadInt16("post", 8) * scale ?? descent * 0.5f;
        var underlineThickness = face.ReadInt16("post", 10) is > 0 and var t ? t * scale : size / 14f;
        var strike = face.ReadInt16("OS/2", 28) * scale ?? mean * 0.5f;
        var strikeThickness = face.ReadInt16("OS/2", 26) is > 0 and var st ? st * scale : underlineThickness;
        return new FontFaceInfo(size, scale, ascent, descent, gap, ascent - descent + gap, cap, mean, underline, underlineThickness, strike, strikeThickness);
    }

    /// <summary>
    /// A font asset of <paramref name="font"/>. Glyphs are rasterised at <paramref name="samplingPointSize"/>
    /// pixels per em with <paramref name="atlasPadding"/> texels of field around each, into square pages of
    /// <paramref name="atlasSize"/> texels. Null (logged) when the font cannot be read or a setting is out of range.
    /// </summary>
    public static FontAsset? CreateFontAsset(Font font, int samplingPointSize = DefaultSamplingPointSize,
        int atlasPadding = DefaultAtlasPadding, int atlasSize = DefaultAtlasSize, AtlasPopulationMode atlasPopulationMode = AtlasPopulationMode.Dynamic)
    {
        if (!Alive(font))
        {
            Log.Error("FontAsset.CreateFontAsset: the font is missing or destroyed.");
            return null;
        }
        return Create(font.data.Span, font.name, font, samplingPointSize, atlasPadding, atlasSize, atlasPopulationMode);
    }

    /// <summary>A font asset from TrueType/OpenType bytes; see <see cref="CreateFontAsset(Font, int, int, int, AtlasPopulationMode)"/>.</summary>
    public static FontAsset? FromBytes(byte[] data, string name, int samplingPointSize = DefaultSamplingPointSize,
        int atlasPadding = DefaultAtlasPadding, int atlasSize = DefaultAtlasSize, AtlasPopulationMode atlasPopulationMode = AtlasPopulationMode.Dynamic)
    {
        if (data is null)
        {
            Log.Error($"FontAsset.FromBytes('{name}'): no data.");
            return null;
        }
        return Create(data, name ?? "", null, samplingPointSize, atlasPadding, atlasSize, atlasPopulationMode);
    }

    /// <summary>A new font asset of the font the engine embeds (DejaVu Sans, printable ASCII and Latin-1).</summary>
    public static FontAsset CreateBuiltin(int samplingPointSize = DefaultSamplingPointSize) =>
        Create(BuiltinFontBytes(), "DejaVu Sans (built-in)", null, samplingPointSize, DefaultAtlasPadding, DefaultAtlasSize, AtlasPopulationMode.Dynamic)
        ?? throw new InvalidOperationException("The built-in font cannot be read.");

    static FontAsset? Create(ReadOnlySpan<byte> data, string name, Font? font, int samplingPointSize, int atlasPadding, int atlasSize, AtlasPopulationMode mode)
    {
        if (samplingPointSize is < 4 or > 1024 || atlasPadding is < 1 or > 64 || atlasSize is < 16 or > Texture.MaxImageSide)
        {
            Log.Error($"Font asset '{name}': sampling size {samplingPointSize} (4..1024), padding {atlasPadding} (1..64) or atlas size {atlasSize} (16..{Texture.MaxImageSide}) out of range.");
            return null;
        }
        var face = FontFace.Open(data);
        if (face is null)
        {
            Log.Error($"Font asset '{name}': the data is not a readable TrueType or OpenType font.");
            return null;
        }
        return new FontAsset(face, name, font, samplingPointSize, atlasPadding, atlasSize, mode);
    }

    static byte[]? builtinBytes;

    internal static byte[] BuiltinFontBytes()
    {
        if (builtinBytes is not null) return builtinBytes;
        using var stream = typeof(FontAsset).Assembly.GetManifestResourceStream("Fernwick.Engine.UI.DejaVuSans-Latin1.ttf")
            ?? throw new InvalidOperationException("The built-in font resource is missing.");
        using var copy = new MemoryStream();
        stream.CopyTo(copy);
        return builtinBytes = copy.ToArray();
    }

    /// <summary>The engine font this asset was made from, if any.</summary>
    public Font? sourceFont { get; }

    /// <summary>The size (pixels per em) glyphs are rasterised at; metrics are given at this size.</summary>
    public int samplingPointSize { get; }

    /// <summary>Texels of distance field around each glyph: how far outlines and shadows can reach.</summary>
    public int atlasPadding { get; }

    public int atlasWidth { get; }
    public int atlasHeight { get; }
    public AtlasPopulationMode atlasPopulationMode { get; set; }

    public FontFaceInfo faceInfo { get; }

    /// <summary>How many pixels at <paramref name="pointSize"/> one pixel of these metrics is.</summary>
    public float ScaleFor(float pointSize) => pointSize / samplingPointSize;

    /// <summary>Whether this font itself (not its fallbacks) has a glyph for <paramref name="unicode"/>.</summary>
    public bool HasCharacter(uint unicode) => IsAlive && face.GlyphIndex(unicode) != 0;

    public bool HasCharacter(char c) => HasCharacter((uint)c);

    /// <summary>Whether this font or, when <paramref name="searchFallbacks"/>, one of its fallbacks has the glyph.</summary>
    public bool HasCharacter(uint unicode, bool searchFallbacks) =>
        searchFallbacks ? TryGetGlyph(unicode, out _, out _) : HasCharacter(unicode);

    /// <summary>The kerning between two code points of this font, in pixels at the sampling size (0 when it has none).</summary>
    public float GetKerning(uint left, uint right)
    {
        if (!IsAlive) return 0f;
        return face.KernAdvance(face.GlyphIndex(left), face.GlyphIndex(right)) * faceInfo.scale;
    }

    /// <summary>A copy shares the font file and the fallback list's entries; its atlas starts empty.</summary>
    protected override EngineObject CreateCopy()
    {
        var copy = new FontAsset(face, name, sourceFont, samplingPointSize, atlasPadding, atlasWidth, atlasPopulationMode);
        copy.fallbackFontAssets.SetAll(SnapshotFallbacks());
        return copy;
    }

    protected override void OnDestroyed() => ReleaseAtlas();
}
