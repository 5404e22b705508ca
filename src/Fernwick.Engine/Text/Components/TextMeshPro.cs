namespace Fernwick.Engine;

/// <summary>
/// A text-mesh text in the scene: the text laid out by <see cref="TextLayoutEngine"/> in the
/// object's rectangle (a <see cref="RectTransform"/>, added 20 × 5 units when missing) and drawn by
/// the <see cref="MeshRenderer"/> of the object (added with a <see cref="MeshFilter"/> when missing)
/// from a mesh this component owns: one sub-mesh and material per group of quads (the font's page
/// 0, other pages, fallback fonts, bold, sprite textures; see <see cref="TextMeshGeometry"/>).
/// Settings and layout are those of <see cref="TextMeshProUGUI"/>.
/// </summary>
/// <remarks>
/// Sizes are in points: one point is <see cref="UnitsPerPoint"/> local units, so a 10-point text
/// is one unit to the em, and the rectangle, line and character spacing are laid out in points
/// too (the rectangle's size divided by <see cref="UnitsPerPoint"/>). A change is laid out before
/// the next draw (the canvas update every draw-list build runs) or at once with
/// <see cref="ForceMeshUpdate"/>. Sorting layer and order are the renderer's, as for sprites.
/// </remarks>
public class TextMeshPro : Behaviour, ITextMeshText
{
    /// <summary>Local units per point of font size.</summary>
    public const float UnitsPerPoint = 0.1f;

    [SerializedField] string m_Text = "";
    [SerializedField] FontAsset? m_Font;
    [SerializedField] TextSpriteAsset? m_SpriteAsset;
    [SerializedField] Material? m_SharedMaterial;
    [SerializedField] Color m_Color = Color.white;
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
    Mesh? ownMesh;
    MeshFilter? filter;
    MeshRenderer? meshRenderer;
    Action? beforeDraw;
    bool dirty = true;
    volatile bool fontsChanged;
    volatile FontAsset? laidOutFont;
    bool subscribed;

    public TextMeshPro()
    {
        if (sceneObject.transform is not RectTransform)
        {
            sceneObject.AddComponent(typeof(RectTransform));
            ((RectTransform)sceneObject.transform).sizeDelta = new Vector2(20f, 5f);
        }
        filter = sceneObject.GetComponent<MeshFilter>() ?? sceneObject.AddComponent<MeshFilter>();
        meshRenderer = sceneObject.GetComponent<MeshRenderer>() ?? sceneObject.AddComponent<MeshRenderer>();
    }

    /// <summary>How many times the text has been laid out for its mesh.</summary>
    internal int layoutCount => layouts.layoutCount;

    public RectTransform rectTransform => (RectTransform)transform;

    /// <summary>The renderer drawing the mesh.</summary>
    public MeshRenderer renderer => Alive(meshRenderer) ? meshRenderer! : meshRenderer = GetComponent<MeshRenderer>() ?? sceneObject.AddComponent<MeshRenderer>();

    MeshFilter Filter => Alive(filter) ? filter! : filter = GetComponent<MeshFilter>() ?? sceneObject.AddComponent<MeshFilter>();

    /// <summary>The mesh built (owned by this component; one sub-mesh per group).</summary>
    public Mesh mesh => ownMesh is { IsAlive: true } m ? m : ownMesh = new Mesh { name = "Text Mesh" };

    public string text
    {
        get => m_Text;
        set => Set(ref m_Text, value ?? "");
    }

    /// <summary>The font asset; null (or destroyed) uses the world's built-in one.</summary>
    public FontAsset font
    {
        get => Alive(m_Font) ? m_Font! : TextMeshFonts.Builtin(sceneObject.world);
        set => SetReference(ref m_Font, value);
    }

    /// <summary>The sprite table of <c>&lt;sprite&gt;</c> tags (null: sprite tags draw nothing).</summary>
    public TextSpriteAsset? spriteAsset
    {
        get => Alive(m_SpriteAsset) ? m_SpriteAsset : null;
        set => SetReference(ref m_SpriteAsset, value);
    }

    /// <summary>The material glyphs are drawn with (variants per page, padding and bold are made from it); by default the font's distance-field material.</summary>
    public Material? fontSharedMaterial
    {
        get => Alive(m_SharedMaterial) ? m_SharedMaterial : TextMeshFonts.MaterialFor(font);
        set => SetReference(ref m_SharedMaterial, value);
    }

    /// <summary>The colour of characters no colour tag covers.</summary>
    public Color color { get => m_Color; set => Set(ref m_Color, value); }
    public float fontSize { get => m_FontSize; set => Set(ref m_FontSize, Positive(value)); }
    public TextHorizontalAlignment horizontalAlignment { get => m_HorizontalAlignment; set => Set(ref m_HorizontalAlignment, value); }
    public TextVerticalAlignment verticalAlignment { get => m_VerticalAlignment; set => Set(ref m_VerticalAlignment, value); }
    public bool enableWordWrapping { get => m_Wrapping; set => Set(ref m_Wrapping, value); }
    public TextOverflowMode overflowMode { get => m_Overflow; set => Set(ref m_Overflow, value); }
    public bool enableAutoSizing { get => m_AutoSize; set => Set(ref m_AutoSize, value); }
    public float fontSizeMin { get => m_FontSizeMin; set => Set(ref m_FontSizeMin, Positive(value)); }
    public float fontSizeMax { get => m_FontSizeMax; set => Set(ref m_FontSizeMax, Positive(value)); }
    /// <summary>Extra points between baselines.</summary>
    public float lineSpacing { get => m_LineSpacing; set => Set(ref m_LineSpacing, float.IsFinite(value) ? value : m_LineSpacing); }
    /// <summary>Extra points after every character.</summary>
    public float characterSpacing { get => m_CharacterSpacing; set => Set(ref m_CharacterSpacing, float.IsFinite(value) ? value : m_CharacterSpacing); }
    public bool richText { get => m_RichText; set => Set(ref m_RichText, value); }
    /// <summary>Characters from this index on are laid out but not drawn (a typewriter); negative for all.</summary>
    public int maxVisibleCharacters { get => m_MaxVisibleCharacters; set => Set(ref m_MaxVisibleCharacters, value < 0 ? -1 : value); }

    public float fontSizeUsed => info.layout?.fontSize ?? m_FontSize;

    public TextMeshInfo textInfo => info;

    /// <summary>The renderer's sorting layer by name (as for sprite renderers).</summary>
    public string sortingLayerName { get => renderer.sortingLayerName; set => renderer.sortingLayerName = value; }
    public int sortingLayerID { get => renderer.sortingLayerID; set => renderer.sortingLayerID = value; }
    /// <summary>The renderer's order in its sorting layer: higher draws over lower.</summary>
    public int sortingOrder { get => renderer.sortingOrder; set => renderer.sortingOrder = value; }

    /// <summary>The width of the widest line without wrapping, at <see cref="fontSize"/>, in local units.</summary>
    public float preferredWidth => Measure().preferredWidth * UnitsPerPoint;

    /// <summary>The height of the text wrapped at the rectangle's width (when wrapping), at <see cref="fontSize"/>, in local units.</summary>
    public float preferredHeight => Measure().preferredHeight * UnitsPerPoint;

    /// <summary>Whether a change waits to be laid out.</summary>
    public bool isDirty => dirty || fontsChanged;

    static float Positive(float v) => float.IsFinite(v) && v > 0f ? v : 1f;

    void Set<T>(ref T field, T value)
    {
        if (EqualityComparer<T>.Default.Equals(field, value)) return;
        field = value;
        dirty = true;
    }

    void SetReference<T>(ref T? field, T? value) where T : class
    {
        if (ReferenceEquals(field, value)) return;
        field = value;
        dirty = true;
    }

    /// <summary>Marks the text to be laid out again before the next draw.</summary>
    public void SetAllDirty() => dirty = true;

    TextLayoutSettings Settings(bool forMesh)
    {
        var r = rectTransform.rect;
        return new TextLayoutSettings
        {
            font = font,
            spriteAsset = spriteAsset,
            fontSize = m_FontSize,
            rect = new Rect(r.x / UnitsPerPoint, r.y / UnitsPerPoint, r.width / UnitsPerPoint, r.height / UnitsPerPoint),
            horizontalAlignment = m_HorizontalAlignment,
            verticalAlignment = m_VerticalAlignment,
            wrapping = m_Wrapping,
            overflow = forMesh ? m_Overflow : TextOverflowMode.Overflow,
            autoSize = forMesh && m_AutoSize,
            minFontSize = Math.Min(m_FontSizeMin, m_FontSizeMax),
            maxFontSize = Math.Max(m_FontSizeMin, m_FontSizeMax),
            lineSpacing = m_LineSpacing,
            characterSpacing = m_CharacterSpacing,
            color = m_Color,
            maxVisibleCharacters = forMesh ? m_MaxVisibleCharacters : -1,
        };
    }

    TextLayoutResult Measure() => TextLayoutEngine.Layout(m_Text, Settings(false), m_RichText);

    /// <summary>Lays the text out again and builds its mesh now.</summary>
    public void ForceMeshUpdate()
    {
        layouts.Invalidate();
        Rebuild();
    }

    /// <summary>Builds the mesh, laying out again unless only the visible-character limit changed.</summary>
    void Rebuild()
    {
        dirty = false;
        if (fontsChanged) layouts.Invalidate();
        fontsChanged = false;
        laidOutRect = rectTransform.rect;
        var settings = Settings(true);
        laidOutFont = settings.font;
        var result = layouts.Layout(m_Text, m_RichText, settings);
        TextMeshGeometry.Build(result, settings.font!, settings.maxVisibleCharacters, info);
        BuildMesh(settings.font!);
    }

    void BuildMesh(FontAsset mainFont)
    {
        var groups = info.meshInfo;
        var total = 0;
        foreach (var g in groups) total += g.vertexCount;
        var positions = new Vector3[total];
        var uvs = new Vector2[total];
        var colours = new Color32[total];
        var materials = new Material?[groups.Length];
        var baseMaterial = fontSharedMaterial;
        var m = mesh;
        m.Clear();
        var offset = 0;
        var triangles = new int[groups.Length][];
        for (var g = 0; g < groups.Length; g++)
        {
            var mi = groups[g];
            for (var v = 0; v < mi.vertexCount; v++)
            {
                var p = mi.vertices[v];
                positions[offset + v] = new Vector3(p.x * UnitsPerPoint, p.y * UnitsPerPoint, p.z);
            }
            Array.Copy(mi.uvs0, 0, uvs, offset, mi.vertexCount);
            Array.Copy(mi.colors32, 0, colours, offset, mi.vertexCount);
            var t = new int[mi.vertexCount / 4 * 6];
            for (int q = 0, v = offset; q < t.Length; q += 6, v += 4)
            {
                t[q] = v; t[q + 1] = v + 1; t[q + 2] = v + 2;
                t[q + 3] = v + 2; t[q + 4] = v + 3; t[q + 5] = v;
            }
            triangles[g] = t;
            offset += mi.vertexCount;
            mi.material = mi.spriteAsset is { } sprites ? TextMeshMaterials.ForSprites(sprites, mi.texture)
                : baseMaterial is null ? null : TextMeshMaterials.ForGlyphs(baseMaterial, mi.fontAsset ?? mainFont, mi.isBold, mi.texture);
            materials[g] = mi.material;
        }
        m.vertices = positions;
        m.uv = uvs;
        m.colors32 = colours;
        m.subMeshCount = groups.Length;
        for (var g = 0; g < groups.Length; g++) m.SetTriangles(triangles[g], g);
        Filter.sharedMesh = m;
        renderer.sharedMaterials = materials;
    }

    /// <summary>
    /// Pushes the colours in <see cref="TextMeshInfo.meshInfo"/> (edited by the caller, per character
    /// at its group and first vertex) to the mesh without a new layout.
    /// </summary>
    public void UpdateVertexData()
    {
        if (!Alive(ownMesh)) return;
        TextMeshGeometry.SyncDecorationColours(info);
        var total = 0;
        foreach (var g in info.meshInfo) total += g.vertexCount;
        if (total != ownMesh!.vertexCount) return;
        var colours = new Color32[total];
        var offset = 0;
        foreach (var g in info.meshInfo)
        {
            Array.Copy(g.colors32, 0, colours, offset, Math.Min(g.colors32.Length, g.vertexCount));
            offset += g.vertexCount;
        }
        ownMesh.colors32 = colours;
    }

    void BeforeDraw()
    {
        if (!IsAlive || !isActiveAndEnabled) return;
        if (dirty || fontsChanged || !ReferenceEquals(laidOutFont, font) || RectChanged()) Rebuild();
    }

    Rect laidOutRect;

    bool RectChanged()
    {
        var r = rectTransform.rect;
        if (r == laidOutRect) return false;
        laidOutRect = r;
        return true;
    }

    void OnAnyFallbacksChanged(FontAsset changed)
    {
        var f = laidOutFont;
        if (f is null || f.UsesFontAsset(changed)) fontsChanged = true;
    }

    bool ITextMeshText.TryGetTextPoint(Vector2 screenPosition, Camera? camera, out Vector2 point)
    {
        point = default;
        camera ??= Camera.main;
        if (camera is null) return false;
        if (!RectTransformUtility.ScreenPointToLocalPointInRectangle(rectTransform, screenPosition, camera, out var local)) return false;
        point = local / UnitsPerPoint;
        return true;
    }

    protected override void OnEnable()
    {
        if (!subscribed) { FontAsset.anyFallbacksChanged += OnAnyFallbacksChanged; subscribed = true; }
        beforeDraw ??= BeforeDraw;
        UIState.For(sceneObject.world).willRenderCanvases += beforeDraw;
        renderer.enabled = true;
        // Fonts may have changed while the text was not listening.
        layouts.Invalidate();
        dirty = true;
    }

    protected override void OnDisable()
    {
        if (subscribed) { FontAsset.anyFallbacksChanged -= OnAnyFallbacksChanged; subscribed = false; }
        if (beforeDraw is not null) UIState.For(sceneObject.world).willRenderCanvases -= beforeDraw;
        if (Alive(meshRenderer)) meshRenderer!.enabled = false;
    }

    /// <summary>A copy builds a mesh of its own instead of drawing the mesh of the text it was copied from.</summary>
    protected override void OnCopied(Component original, CloneMap map)
    {
        ownMesh = null;
        dirty = true;
        if (Alive(Filter)) Filter.sharedMesh = null;
    }

    protected override void OnDestroy()
    {
        if (Alive(ownMesh)) DestroyImmediate(ownMesh);
        ownMesh = null;
    }
}
