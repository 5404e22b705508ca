namespace Fernwick.Engine;

/// <summary>
/// A text-mesh text on a canvas: the text laid out by <see cref="TextLayoutEngine"/> in the
/// rectangle with a <see cref="FontAsset"/> (the world's built-in one when none is set) and drawn
/// with the font's distance-field material, so it stays sharp at every size.
/// </summary>
/// <remarks>
/// The mesh holds 4 vertices (bottom-left, top-left, top-right, bottom-right) and 2 triangles per
/// visible character, in character order; <see cref="textInfo"/> gives each character's first
/// vertex. One texture is drawn: page 0 of the font's own atlas, or, when no character uses it, the
/// page of the first visible character. Visible characters whose glyph lies on another page or in
/// another fallback's atlas keep their four vertices but collapsed to one point, so they draw
/// nothing until extra meshes per page exist.
/// Changing the fallback list of the font or of any font in its chain lays the text out again.
/// </remarks>
public class TextMeshProUGUI : Graphic, ILayoutElement
{
    [SerializedField] string m_Text = "";
    [SerializedField] FontAsset? m_Font;
    [SerializedField] float m_FontSize = 36f;
    [SerializedField] TextHorizontalAlignment m_HorizontalAlignment;
    [SerializedField] TextVerticalAlignment m_VerticalAlignment;
    [SerializedField] bool m_Wrapping = true;
    [SerializedField] TextOverflowMode m_Overflow;
    [SerializedField] bool m_AutoSize;
    [SerializedField] float m_FontSizeMin = 18f;
    [SerializedField] float m_FontSizeMax = 72f;
    [SerializedField] float m_LineSpacing;
    [SerializedField] float m_CharacterSpacing;
    [SerializedField] bool m_RichText = true;
    [SerializedField] int m_MaxVisibleCharacters = -1;

    readonly TextMeshInfo info = new();
    volatile bool fontsChanged;
    bool subscribed;

    /// <summary>How many times the text has been laid out for its mesh (for checks that a change did or did not lay out again).</summary>
    internal int layoutCount { get; private set; }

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

    /// <summary>The font asset; null (or destroyed) uses the world's built-in one.</summary>
    public FontAsset font
    {
        get => Alive(m_Font) ? m_Font! : TextMeshFonts.Builtin(sceneObject.world);
        set
        {
            if (ReferenceEquals(m_Font, value)) return;
            m_Font = value;
            SetAllDirty();
        }
    }

    public float fontSize { get => m_FontSize; set => SetLayoutValue(ref m_FontSize, Positive(value)); }
    public TextHorizontalAlignment horizontalAlignment { get => m_HorizontalAlignment; set => SetValue(ref m_HorizontalAlignment, value); }
    public TextVerticalAlignment verticalAlignment { get => m_VerticalAlignment; set => SetValue(ref m_VerticalAlignment, value); }
    /// <summary>Whether lines wrap at the rectangle's width.</summary>
    public bool enableWordWrapping { get => m_Wrapping; set => SetLayoutValue(ref m_Wrapping, value); }
    public TextOverflowMode overflowMode { get => m_Overflow; set => SetValue(ref m_Overflow, value); }
    /// <summary>Draws at the largest size between <see cref="fontSizeMin"/> and <see cref="fontSizeMax"/> that fits the rectangle.</summary>
    public bool enableAutoSizing { get => m_AutoSize; set => SetValue(ref m_AutoSize, value); }
    public float fontSizeMin { get => m_FontSizeMin; set => SetValue(ref m_FontSizeMin, Positive(value)); }
    public float fontSizeMax { get => m_FontSizeMax; set => SetValue(ref m_FontSizeMax, Positive(value)); }
    /// <summary>Extra pixels between baselines.</summary>
    public float lineSpacing { get => m_LineSpacing; set => SetLayoutValue(ref m_LineSpacing, Finite(value, m_LineSpacing)); }
    /// <summary>Extra pixels after every character.</summary>
    public float characterSpacing { get => m_CharacterSpacing; set => SetLayoutValue(ref m_CharacterSpacing, Finite(value, m_CharacterSpacing)); }
    /// <summary>Whether tags style the text (else they show as written).</summary>
    public bool richText { get => m_RichText; set => SetLayoutValue(ref m_RichText, value); }
    /// <summary>Characters from this index on are laid out but not drawn (a typewriter); negative for all.</summary>
    public int maxVisibleCharacters { get => m_MaxVisibleCharacters; set => SetValue(ref m_MaxVisibleCharacters, value < 0 ? -1 : value); }

    /// <summary>The size the text was last laid out at (the auto-size result with auto-sizing).</summary>
    public float fontSizeUsed => info.layout?.fontSize ?? m_FontSize;

    /// <summary>The characters, lines, words, links and mesh data of the last layout.</summary>
    public TextMeshInfo textInfo => info;

    /// <summary>The distance-field material of the font whose page is drawn (shared by every text of that font).</summary>
    public override Material defaultMaterial => TextMeshFonts.MaterialFor(Alive(drawnFont) ? drawnFont! : font) ?? base.defaultMaterial;

    public override Texture? mainTexture => drawnFont is { } f && Alive(f) && drawnPage < f.atlasTextures.Count ? f.atlasTextures[drawnPage] : null;

    FontAsset? drawnFont;
    int drawnPage;
    volatile FontAsset? laidOutFont;

    static float Positive(float v) => float.IsFinite(v) && v > 0f ? v : 1f;
    static float Finite(float v, float old) => float.IsFinite(v) ? v : old;

    void SetValue<T>(ref T field, T value)
    {
        if (EqualityComparer<T>.Default.Equals(field, value)) return;
        field = value;
        SetVerticesDirty();
    }

    void SetLayoutValue<T>(ref T field, T value)
    {
        if (EqualityComparer<T>.Default.Equals(field, value)) return;
        field = value;
        SetVerticesDirty();
        SetLayoutDirty();
    }

    TextLayoutSettings Settings(Rect rect, bool forMesh) => new()
    {
        font = font,
        fontSize = m_FontSize,
        rect = rect,
        horizontalAlignment = m_HorizontalAlignment,
        verticalAlignment = m_VerticalAlignment,
        wrapping = m_Wrapping,
        overflow = forMesh ? m_Overflow : TextOverflowMode.Overflow,
        autoSize = forMesh && m_AutoSize,
        minFontSize = Math.Min(m_FontSizeMin, m_FontSizeMax),
        maxFontSize = Math.Max(m_FontSizeMin, m_FontSizeMax),
        lineSpacing = m_LineSpacing,
        characterSpacing = m_CharacterSpacing,
        color = color,
        maxVisibleCharacters = forMesh ? m_MaxVisibleCharacters : -1,
    };

    /// <summary>Lays the text out and builds its mesh now, not in the next canvas update.</summary>
    public void ForceMeshUpdate()
    {
        SetVerticesDirty();
        Rebuild();
    }

    /// <summary>
    /// Pushes the colours in <see cref="TextMeshInfo.meshInfo"/> (edited by the caller, per
    /// character at its <see cref="TextMeshCharacterInfo.vertexIndex"/>) to the built mesh without a
    /// new layout. A later layout (a changed text, size, rectangle…) builds the colours afresh.
    /// </summary>
    public void UpdateVertexData()
    {
        var colors = info.meshInfo[0].colors32;
        var mesh = builtMesh;
        var n = Math.Min(colors.Length, mesh.currentVertCount);
        var v = default(UIVertex);
        for (var i = 0; i < n; i++)
        {
            mesh.PopulateUIVertex(ref v, i);
            v.color = colors[i];
            mesh.SetUIVertex(v, i);
        }
    }

    public override void Rebuild()
    {
        if (fontsChanged)
        {
            fontsChanged = false;
            SetAllDirty();
        }
        base.Rebuild();
    }

    protected override void OnPopulateMesh(VertexHelper vh)
    {
        vh.Clear();
        var settings = Settings(GetPixelAdjustedRect(), true);
        laidOutFont = settings.font;
        var result = TextLayoutEngine.Layout(m_Text, settings, m_RichText);
        layoutCount++;
        var chars = result.characters;
        ChooseDrawnPage(chars);
        var visible = 0;
        for (var i = 0; i < chars.Length; i++) if (chars[i].isVisible) visible++;
        var mi = info.meshInfo[0];
        mi.vertexCount = visible * 4;
        mi.vertices = new Vector3[mi.vertexCount];
        mi.uvs0 = new Vector2[mi.vertexCount];
        mi.colors32 = new Color32[mi.vertexCount];
        var characterInfo = new TextMeshCharacterInfo[chars.Length];
        var next = 0;
        for (var i = 0; i < chars.Length; i++)
        {
            ref readonly var c = ref chars[i];
            characterInfo[i] = new TextMeshCharacterInfo { character = c.unicode, isVisible = c.isVisible, vertexIndex = -1, layout = c };
            if (!c.isVisible) continue;
            characterInfo[i].vertexIndex = next;
            var drawn = ReferenceEquals(c.fontAsset, drawnFont) && c.glyph.atlasIndex == drawnPage;
            var uv = c.glyph.uvRect;
            Color32 colour = c.color;
            Put(mi, next, c.bottomLeft, new Vector2(uv.xMin, uv.yMin), colour);
            Put(mi, next + 1, drawn ? c.topLeft : c.bottomLeft, new Vector2(uv.xMin, uv.yMax), colour);
            Put(mi, next + 2, drawn ? c.topRight : c.bottomLeft, new Vector2(uv.xMax, uv.yMax), colour);
            Put(mi, next + 3, drawn ? c.bottomRight : c.bottomLeft, new Vector2(uv.xMax, uv.yMin), colour);
            for (var k = 0; k < 4; k++) vh.AddVert(mi.vertices[next + k], mi.colors32[next + k], new Vector4(mi.uvs0[next + k].x, mi.uvs0[next + k].y, 0f, 0f));
            vh.AddTriangle(next, next + 1, next + 2);
            vh.AddTriangle(next + 2, next + 3, next);
            next += 4;
        }
        info.characterInfo = characterInfo;
        info.characterCount = characterInfo.Length;
        info.lineInfo = result.lines;
        info.lineCount = result.lines.Length;
        info.wordInfo = result.words;
        info.wordCount = result.words.Length;
        info.linkInfo = result.links;
        info.linkCount = result.links.Length;
        info.layout = result;
    }

    static void Put(TextMeshMeshInfo mi, int i, Vector2 position, Vector2 uv, Color32 colour)
    {
        mi.vertices[i] = new Vector3(position.x, position.y, 0f);
        mi.uvs0[i] = uv;
        mi.colors32[i] = colour;
    }

    /// <summary>Page 0 of the font's own atlas when a character uses it, else the page of the first visible character.</summary>
    void ChooseDrawnPage(TextCharacterInfo[] chars)
    {
        var own = font;
        FontAsset? first = null;
        var firstPage = 0;
        for (var i = 0; i < chars.Length; i++)
        {
            if (!chars[i].isVisible || chars[i].fontAsset is null) continue;
            if (ReferenceEquals(chars[i].fontAsset, own) && chars[i].glyph.atlasIndex == 0) { drawnFont = own; drawnPage = 0; return; }
            if (first is null) { first = chars[i].fontAsset; firstPage = chars[i].glyph.atlasIndex; }
        }
        drawnFont = first ?? own;
        drawnPage = first is null ? 0 : firstPage;
    }

    void OnAnyFallbacksChanged(FontAsset changed)
    {
        // The font of the last layout: read here because the change may come from another thread.
        var f = laidOutFont;
        if (f is null || f.UsesFontAsset(changed)) fontsChanged = true;
    }

    protected override void OnEnable()
    {
        if (!subscribed) { FontAsset.anyFallbacksChanged += OnAnyFallbacksChanged; subscribed = true; }
        base.OnEnable();
    }

    protected override void OnDisable()
    {
        if (subscribed) { FontAsset.anyFallbacksChanged -= OnAnyFallbacksChanged; subscribed = false; }
        base.OnDisable();
    }

    public virtual void CalculateLayoutInputHorizontal() { }
    public virtual void CalculateLayoutInputVertical() { }
    public virtual float minWidth => 0f;
    public virtual float minHeight => 0f;

    /// <summary>The width of the widest line without wrapping, at <see cref="fontSize"/>.</summary>
    public virtual float preferredWidth => Measure().preferredWidth;

    /// <summary>The height of the text wrapped at the rectangle's width (when wrapping), at <see cref="fontSize"/>.</summary>
    public virtual float preferredHeight => Measure().preferredHeight;

    public virtual float flexibleWidth => -1f;
    public virtual float flexibleHeight => -1f;
    public virtual int layoutPriority => 0;

    TextLayoutResult Measure() => TextLayoutEngine.Layout(m_Text, Settings(GetPixelAdjustedRect(), false), m_RichText);
}
