namespace Fernwick.Engine;

/// <summary>
/// The engine's plain UI text: a string laid out in the rectangle with one font (the given
/// <see cref="font"/>, else the built-in DejaVu Sans subset of ASCII and Latin-1) and the fallbacks
/// of its <see cref="fontAsset"/>, a size and style, nine-way alignment, wrapping and truncation,
/// line spacing, kerning, simple rich text and best fit. Glyphs are distance fields drawn with the
/// font's distance-field material, so one atlas serves every size.
/// </summary>
/// <remarks>
/// The mesh is 4 vertices and 2 triangles per shown character, in character order, so the vertex
/// stream mesh modifiers read (<see cref="VertexHelper.GetUIVertexStream"/>) holds 6 vertices per
/// character: character i is stream[i × 6 .. i × 6 + 5]. A character with no visible glyph (a
/// space, a line break, a glyph the font lacks) is 6 vertices at one point, its pen position on the
/// baseline. Rich-text tags and lines dropped by truncation add nothing.
/// </remarks>
public class Text : Graphic, ILayoutElement, ITextDisplay, ITextCaretLayout
{
    [SerializedField] string m_Text = "";
    [SerializedField] Font? m_Font;
    [SerializedField] int m_FontSize = 14;
    [SerializedField] FontStyle m_FontStyle;
    [SerializedField] TextAnchor m_Alignment = TextAnchor.UpperLeft;
    [SerializedField] HorizontalWrapMode m_HorizontalOverflow;
    [SerializedField] VerticalWrapMode m_VerticalOverflow;
    [SerializedField] float m_LineSpacing = 1f;
    [SerializedField] bool m_RichText = true;
    [SerializedField] bool m_BestFit;
    [SerializedField] int m_MinSize = 10;
    [SerializedField] int m_MaxSize = 40;

    readonly TextLayout layout = new();
    readonly TextLayout measure = new();
    TextGlyphAtlas? builtAtlas;
    int builtGeneration, builtChain;

    public virtual string text
    {
        get => m_Text;
        set
        {
            value ??= "";
            if (m_Text == value) return;
            m_Text = value;
            SetVerticesDirty();
            SetLayoutDirty();
        }
    }

    /// <summary>The font; null (or destroyed) uses the built-in one.</summary>
    public Font? font
    {
        get => Alive(m_Font) ? m_Font : null;
        set { if (!ReferenceEquals(m_Font, value)) { m_Font = value; SetAllDirty(); } }
    }

    public int fontSize
    {
        get => m_FontSize;
        set => SetInt(ref m_FontSize, Math.Clamp(value, 1, 1000));
    }

    public FontStyle fontStyle
    {
        get => m_FontStyle;
        set { if (m_FontStyle != value) { m_FontStyle = value; SetVerticesDirty(); SetLayoutDirty(); } }
    }

    public TextAnchor alignment
    {
        get => m_Alignment;
        set { if (m_Alignment != value) { m_Alignment = value; SetVerticesDirty(); } }
    }

    public HorizontalWrapMode horizontalOverflow
    {
        get => m_HorizontalOverflow;
        set { if (m_HorizontalOverflow != value) { m_HorizontalOverflow = value; SetVerticesDirty(); SetLayoutDirty(); } }
    }

    public VerticalWrapMode verticalOverflow
    {
        get => m_VerticalOverflow;
        set { if (m_VerticalOverflow != value) { m_VerticalOverflow = value; SetVerticesDirty(); SetLayoutDirty(); } }
    }

    /// <summary>Line pitch as a multiple of the font's line height.</summary>
    public float lineSpacing
    {
        get => m_LineSpacing;
        set
        {
            if (!float.IsFinite(value) || m_LineSpacing == value) return;
            m_LineSpacing = value;
            SetVerticesDirty();
            SetLayoutDirty();
        }
    }

    /// <summary>Whether &lt;b&gt;, &lt;i&gt;, &lt;color=…&gt; and &lt;size=N&gt; tags style the text (else they show as written).</summary>
    public bool supportRichText
    {
        get => m_RichText;
        set { if (m_RichText != value) { m_RichText = value; SetVerticesDirty(); SetLayoutDirty(); } }
    }

    /// <summary>Draws at the largest size between <see cref="resizeTextMinSize"/> and <see cref="resizeTextMaxSize"/> that fits the rectangle.</summary>
    public bool resizeTextForBestFit
    {
        get => m_BestFit;
        set { if (m_BestFit != value) { m_BestFit = value; SetVerticesDirty(); SetLayoutDirty(); } }
    }

    public int resizeTextMinSize
    {
        get => m_MinSize;
        set => SetInt(ref m_MinSize, Math.Clamp(value, 1, 1000));
    }

    public int resizeTextMaxSize
    {
        get => m_MaxSize;
        set => SetInt(ref m_MaxSize, Math.Clamp(value, 1, 1000));
    }

    /// <summary>The size the text was last drawn at (differs from <see cref="fontSize"/> with best fit).</summary>
    public int drawnFontSize { get; private set; }

    void SetInt(ref int field, int value)
    {
        if (field == value) return;
        field = value;
        SetVerticesDirty();
        SetLayoutDirty();
    }

    /// <summary>
    /// The font asset the glyphs, metrics and kerning come from: one per <see cref="font"/>, shared by
    /// every text of it (the world's built-in asset, <see cref="TextMeshFonts.Builtin"/>, when there
    /// is none). Characters the font lacks are looked up in its fallback font assets.
    /// </summary>
    public FontAsset fontAsset => atlas.font;

    TextGlyphAtlas? cachedAtlas;
    Font? cachedFont;

    /// <summary>
    /// The glyph texture of the font asset, kept between calls while the font and its asset stay, and
    /// checked against the asset's fallback chain (so measuring never reads glyphs of an old chain).
    /// </summary>
    TextGlyphAtlas atlas
    {
        get
        {
            var f = font;
            if (cachedAtlas is null || !ReferenceEquals(cachedFont, f) || !Alive(cachedAtlas.font))
            {
                cachedFont = f;
                cachedAtlas = TextGlyphAtlas.For(TextGlyphAtlas.AssetFor(f, sceneObject.world));
            }
            cachedAtlas.Validate();
            return cachedAtlas;
        }
    }

    public override Texture? mainTexture => atlas.texture;

    /// <summary>The distance-field material of the font (one per font asset, for plain texts).</summary>
    public override Material defaultMaterial => atlas.material ?? base.defaultMaterial;

    /// <summary>
    /// The atlas's pixels moving (it grew or was refilled) invalidates the UVs of the built mesh; a
    /// changed fallback chain also the glyphs and sizes.
    /// </summary>
    public override void Rebuild()
    {
        var a = atlas;
        if (builtAtlas is not null && (!ReferenceEquals(builtAtlas, a) || builtAtlas.generation != builtGeneration))
        {
            SetVerticesDirty();
            SetMaterialDirty();
            if (!ReferenceEquals(builtAtlas, a) || builtAtlas.chainVersion != builtChain) SetLayoutDirty();
        }
        base.Rebuild();
    }

    TextSettings Settings(int size) => new(atlas, size, m_FontStyle, m_Alignment, m_HorizontalOverflow, m_VerticalOverflow,
        m_LineSpacing, m_RichText, color);

    protected override void OnPopulateMesh(VertexHelper vh)
    {
        vh.Clear();
        var r = GetPixelAdjustedRect();
        var a = atlas;
        var size = m_FontSize;
        if (m_BestFit) size = BestFitSize(r);
        drawnFontSize = size;
        // Rasterising can move the atlas; lay out again until the UVs belong to the final texture.
        for (var attempt = 0; attempt < 3; attempt++)
        {
            var generation = a.generation;
            layout.Run(m_Text, Settings(size), r);
            if (generation == a.generation) break;
        }
        builtAtlas = a;
        builtGeneration = a.generation;
        builtChain = a.chainVersion;
        foreach (var g in layout.glyphs)
        {
            var start = vh.currentVertCount;
            Vertex(vh, g, g.min.x, g.min.y, g.uvMin.x, g.uvMin.y);
            Vertex(vh, g, g.min.x, g.max.y, g.uvMin.x, g.uvMax.y);
            Vertex(vh, g, g.max.x, g.max.y, g.uvMax.x, g.uvMax.y);
            Vertex(vh, g, g.max.x, g.min.y, g.uvMax.x, g.uvMin.y);
            vh.AddTriangle(start, start + 1, start + 2);
            vh.AddTriangle(start + 2, start + 3, start);
        }
    }

    static void Vertex(VertexHelper vh, in LaidGlyph g, float x, float y, float u, float v)
    {
        if (g.visible) x += (y - g.baseline) * g.shear;
        vh.AddVert(new Vector3(x, y, 0f), g.color, new Vector4(u, v, 0f, 0f));
    }

    /// <summary>The largest size in the min..max range at which the text fits the rectangle (the minimum when none does).</summary>
    int BestFitSize(Rect r)
    {
        int lo = Math.Min(m_MinSize, m_MaxSize), hi = Math.Max(m_MinSize, m_MaxSize);
        var best = lo;
        while (lo <= hi)
        {
            var mid = (lo + hi) / 2;
            measure.Run(m_Text, Settings(mid) with { verticalOverflow = VerticalWrapMode.Truncate }, r);
            if (measure.fits) { best = mid; lo = mid + 1; }
            else hi = mid - 1;
        }
        return best;
    }

    public virtual void CalculateLayoutInputHorizontal() { }
    public virtual void CalculateLayoutInputVertical() { }

    public virtual float minWidth => 0f;
    public virtual float minHeight => 0f;

    /// <summary>The width of the widest line without wrapping, at <see cref="fontSize"/>.</summary>
    public virtual float preferredWidth
    {
        get
        {
            measure.Run(m_Text, Settings(m_FontSize) with { horizontalOverflow = HorizontalWrapMode.Overflow, verticalOverflow = VerticalWrapMode.Overflow },
                new Rect(0f, 0f, 0f, 0f));
            return measure.extent.x;
        }
    }

    /// <summary>The height of all lines wrapped at the current width (when wrapping), at <see cref="fontSize"/>.</summary>
    public virtual float preferredHeight
    {
        get
        {
            var r = GetPixelAdjustedRect();
            measure.Run(m_Text, Settings(m_FontSize) with { verticalOverflow = VerticalWrapMode.Overflow }, new Rect(0f, 0f, r.width, 0f));
            return measure.extent.y;
        }
    }

    public virtual float flexibleWidth => -1f;
    public virtual float flexibleHeight => -1f;
    public virtual int layoutPriority => 0;

    /// <summary>
    /// The caret before shown character <paramref name="index"/> (rich-text tags do not count; clamped
    /// to the characters drawn) as a zero-width rectangle (x, line bottom, 0, line height) in local
    /// space, as of the last mesh build.
    /// </summary>
    public Rect GetCaretRect(int index)
    {
        var glyphs = layout.glyphs;
        if (glyphs.Count == 0) return EmptyLineCaret(GetPixelAdjustedRect().yMax, true);
        index = Math.Clamp(index, 0, glyphs.Count);
        if (index < glyphs.Count)
        {
            var g = glyphs[index];
            return new Rect(g.penX, g.lineBottom, 0f, g.lineHeight);
        }
        var last = glyphs[^1];
        if (last.isBreak) return EmptyLineCaret(last.lineBottom, false);
        return new Rect(last.penX + last.advance, last.lineBottom, 0f, last.lineHeight);
    }

    /// <summary>The caret index nearest to a point in local space: the nearest line first, then the nearest caret on it.</summary>
    public int GetIndexAt(Vector2 localPoint)
    {
        var glyphs = layout.glyphs;
        var count = glyphs.Count;
        var best = 0;
        var bestLine = float.PositiveInfinity;
        var bestX = float.PositiveInfinity;
        for (var i = 0; i <= count; i++)
        {
            var caret = GetCaretRect(i);
            var dy = localPoint.y < caret.yMin ? caret.yMin - localPoint.y : localPoint.y > caret.yMax ? localPoint.y - caret.yMax : 0f;
            var dx = MathF.Abs(localPoint.x - caret.x);
            if (dy < bestLine - 0.001f || (MathF.Abs(dy - bestLine) <= 0.001f && dx < bestX))
            {
                best = i;
                bestLine = dy;
                bestX = dx;
            }
        }
        return best;
    }

    /// <summary>The caret of an empty line: at the aligned start, below <paramref name="top"/> (or, for the first line, placed by the vertical alignment).</summary>
    Rect EmptyLineCaret(float top, bool firstLine)
    {
        var r = GetPixelAdjustedRect();
        var size = drawnFontSize > 0 ? drawnFontSize : m_FontSize;
        var height = atlas.LineHeight(size) * m_LineSpacing;
        var row = (int)m_Alignment / 3;
        if (firstLine) top = row switch { 0 => r.yMax, 1 => r.yMax - (r.height - height) * 0.5f, _ => r.yMin + height };
        var x = ((int)m_Alignment % 3) switch { 0 => r.xMin, 1 => r.center.x, _ => r.xMax };
        return new Rect(x, top - height, 0f, height);
    }
}
