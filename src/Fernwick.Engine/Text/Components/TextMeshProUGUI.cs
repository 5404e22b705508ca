namespace Fernwick.Engine;

/// <summary>
/// A text-mesh text on a canvas: the text laid out by <see cref="TextLayoutEngine"/> in the
/// rectangle with a <see cref="FontAsset"/> (the world's built-in one when none is set) and drawn
/// with the font's distance-field material, so it stays sharp at every size.
/// </summary>
/// <remarks>
/// The quads are grouped by material (<see cref="TextMeshGeometry"/>): this graphic draws group 0
/// (the font's own atlas page 0) with <see cref="Graphic.material"/>; every other group (another
/// page, a fallback font, bold glyphs, a sprite texture) is drawn by a helper child graphic,
/// <see cref="TextMeshSubMeshUI"/>, that this text makes when first needed, keeps as the first
/// children of its object and reuses (an unused one draws nothing). Helpers point back at their
/// text; a copy of the object adopts the copied helpers, and a helper whose text does not own it
/// draws nothing. Each group's quads are 4 vertices (bottom-left, top-left, top-right,
/// bottom-right) and 2 triangles per visible character, in character order, underline and
/// strike-through quads after them; <see cref="textInfo"/> gives each character's group and first vertex.
/// Changing the fallback list of the font or of any font in its chain lays the text out again.
/// </remarks>
public class TextMeshProUGUI : Graphic, ILayoutElement, ITextMeshText
{
    [SerializedField] string m_Text = "";
    [SerializedField] FontAsset? m_Font;
    [SerializedField] TextSpriteAsset? m_SpriteAsset;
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
    readonly TextMeshLayoutCache layouts = new();
    readonly List<TextMeshSubMeshUI> subMeshes = [];
    volatile bool fontsChanged;
    bool subscribed;

    /// <summary>How many times the text has been laid out for its mesh (for checks that a change did or did not lay out again).</summary>
    internal int layoutCount => layouts.layoutCount;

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

    /// <summary>The sprite table of <c>&lt;sprite&gt;</c> tags (null: sprite tags draw nothing).</summary>
    public TextSpriteAsset? spriteAsset
    {
        get => Alive(m_SpriteAsset) ? m_SpriteAsset : null;
        set
        {
            if (ReferenceEquals(m_SpriteAsset, value)) return;
            m_SpriteAsset = value;
            SetVerticesDirty();
            SetLayoutDirty();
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

    /// <summary>The distance-field material of the font (shared by every text of that font); every group's material is made from <see cref="Graphic.material"/>.</summary>
    public override Material defaultMaterial => TextMeshFonts.MaterialFor(font) ?? base.defaultMaterial;

    /// <summary>Page 0 of the font's own atlas (group 0); the helpers draw the other groups.</summary>
    public override Texture? mainTexture => info.meshInfo.Length > 0 && Alive(info.meshInfo[0].texture) ? info.meshInfo[0].texture
        : Alive(font) && font.atlasTextures.Count > 0 ? font.atlasTextures[0] : null;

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
        spriteAsset = spriteAsset,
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

    /// <summary>Lays the text out again and builds its meshes now, not in the next canvas update.</summary>
    public void ForceMeshUpdate()
    {
        layouts.Invalidate();
        SetVerticesDirty();
        Rebuild();
        foreach (var sub in subMeshes)
            if (Alive(sub)) sub.Rebuild();
    }

    /// <summary>
    /// Pushes the colours in <see cref="TextMeshInfo.meshInfo"/> (edited by the caller, per
    /// character at its <see cref="TextMeshCharacterInfo.vertexIndex"/>) to the built mesh without a
    /// new layout. A later layout (a changed text, size, rectangle…) builds the colours afresh.
    /// </summary>
    public void UpdateVertexData()
    {
        TextMeshGeometry.SyncDecorationColours(info);
        PushColours(info.meshInfo[0].colors32, builtMesh);
        for (var i = 0; i < subMeshes.Count; i++)
        {
            var sub = subMeshes[i];
            if (Alive(sub) && sub.group > 0 && sub.group < info.meshInfo.Length) PushColours(info.meshInfo[sub.group].colors32, sub.builtMesh);
        }
    }

    static void PushColours(Color32[] colors, VertexHelper mesh)
    {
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
            layouts.Invalidate();
            SetAllDirty();
        }
        base.Rebuild();
    }

    protected override void UpdateGeometry()
    {
        base.UpdateGeometry();
        // A negative rectangle builds nothing: the helpers must not keep drawing the last layout.
        var r = rectTransform.rect;
        if (r.width < 0f || r.height < 0f)
            foreach (var sub in subMeshes)
                if (Alive(sub)) sub.Assign(-1);
    }

    protected override void OnPopulateMesh(VertexHelper vh)
    {
        vh.Clear();
        var settings = Settings(GetPixelAdjustedRect(), true);
        laidOutFont = settings.font;
        var result = layouts.Layout(m_Text, m_RichText, settings);
        TextMeshGeometry.Build(result, settings.font!, settings.maxVisibleCharacters, info);
        var groups = info.meshInfo;
        var baseMaterial = material;
        for (var g = 0; g < groups.Length; g++)
            groups[g].material = groups[g].spriteAsset is { } sprites ? TextMeshMaterials.ForSprites(sprites, null)
                : TextMeshMaterials.ForGlyphs(baseMaterial, groups[g].fontAsset!, groups[g].isBold, null);
        groups[0].material = baseMaterial;
        AddQuads(vh, groups[0]);
        UpdateSubMeshes(groups.Length - 1);
    }

    /// <summary>Writes the quads of one group into <paramref name="vh"/>.</summary>
    internal static void AddQuads(VertexHelper vh, TextMeshMeshInfo mi)
    {
        for (var v = 0; v + 3 < mi.vertexCount; v += 4)
        {
            for (var k = 0; k < 4; k++) vh.AddVert(mi.vertices[v + k], mi.colors32[v + k], new Vector4(mi.uvs0[v + k].x, mi.uvs0[v + k].y, 0f, 0f));
            vh.AddTriangle(v, v + 1, v + 2);
            vh.AddTriangle(v + 2, v + 3, v);
        }
    }

    /// <summary>The helpers drawing groups 1.. of the last layout, first children of this object, made when missing.</summary>
    public IReadOnlyList<TextMeshSubMeshUI> subMeshObjects => subMeshes;

    /// <summary>Gives helper i group i + 1 and the rest nothing, making helpers as needed.</summary>
    void UpdateSubMeshes(int needed)
    {
        AdoptHelpers();
        while (subMeshes.Count < needed)
        {
            var made = TextMeshSubMeshUI.Create(this, subMeshes.Count);
            subMeshes.Add(made);
        }
        for (var i = 0; i < subMeshes.Count; i++) subMeshes[i].Assign(i < needed ? i + 1 : -1);
    }

    /// <summary>The helper children that point at this text (a copy's helpers point at the copy), in child order.</summary>
    void AdoptHelpers()
    {
        subMeshes.RemoveAll(s => !Alive(s) || !ReferenceEquals(s.owner, this) || s.transform.parent != transform);
        var children = transform.children;
        for (var i = 0; i < children.Count; i++)
            if (children[i].sceneObject.GetComponent<TextMeshSubMeshUI>() is { } sub && ReferenceEquals(sub.owner, this) && !subMeshes.Contains(sub))
                subMeshes.Add(sub);
    }

    internal bool Owns(TextMeshSubMeshUI sub) => isActiveAndEnabled && subMeshes.Contains(sub);

    protected override void OnDestroy()
    {
        foreach (var sub in subMeshes)
            if (Alive(sub)) Destroy(sub.sceneObject);
        subMeshes.Clear();
        base.OnDestroy();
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
        // Fonts may have changed while the text was not listening.
        layouts.Invalidate();
        base.OnEnable();
    }

    protected override void OnDisable()
    {
        if (subscribed) { FontAsset.anyFallbacksChanged -= OnAnyFallbacksChanged; subscribed = false; }
        // The helpers draw nothing while their text is off.
        foreach (var sub in subMeshes)
            if (Alive(sub)) sub.SetVerticesDirty();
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

    /// <summary>
    /// On an overlay canvas the camera is not used (screen pixels are canvas units); on other
    /// canvases a null camera means the canvas's camera, else the main camera.
    /// </summary>
    bool ITextMeshText.TryGetTextPoint(Vector2 screenPosition, Camera? camera, out Vector2 point)
    {
        var root = canvas?.rootCanvas;
        if (root is null || root.renderMode == RenderMode.ScreenSpaceOverlay
            || (root.renderMode == RenderMode.ScreenSpaceCamera && !Alive(root.worldCamera)))
            camera = null;
        else camera = Alive(camera) ? camera : Alive(root.worldCamera) ? root.worldCamera : Camera.main;
        return RectTransformUtility.ScreenPointToLocalPointInRectangle(rectTransform, screenPosition, camera, out point);
    }

    TextLayoutResult Measure() => TextLayoutEngine.Layout(m_Text, Settings(GetPixelAdjustedRect(), false), m_RichText);
}
