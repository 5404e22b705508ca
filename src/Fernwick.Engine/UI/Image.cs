namespace Fernwick.Engine;

/// <summary>How an image lays its sprite out.</summary>
public enum ImageType
{
    Simple = 0,
    Sliced = 1,
    Tiled = 2,
    Filled = 3,
}

/// <summary>
/// Draws a sprite (or plain colour without one) over its rectangle, tinted by
/// <see cref="Graphic.color"/>. <see cref="ImageType.Simple"/> stretches the sprite over the
/// rectangle, or fits it keeping its aspect with <see cref="preserveAspect"/>;
/// <see cref="ImageType.Sliced"/> keeps the sprite's border at its size and stretches the rest,
/// <see cref="ImageType.Tiled"/> repeats the sprite (the part inside the border), and
/// <see cref="ImageType.Filled"/> shows the part <see cref="fillAmount"/> reveals. As a layout
/// element its preferred size is the sprite's size in canvas units.
/// </summary>
public class Image : Graphic, ILayoutElement
{
    [SerializedField] Sprite? m_Sprite;
    Sprite? overrideSpriteValue;
    [SerializedField] bool m_PreserveAspect;
    [SerializedField] ImageType m_Type;
    [SerializedField] bool m_FillCenter = true;
    [SerializedField] float m_PixelsPerUnitMultiplier = 1f;
    [SerializedField] FillMethod m_FillMethod = FillMethod.Radial360;
    [SerializedField] float m_FillAmount = 1f;
    [SerializedField] int m_FillOrigin;
    [SerializedField] bool m_FillClockwise = true;

    /// <summary>The sprite; changing it rebuilds the mesh.</summary>
    public Sprite? sprite
    {
        get => m_Sprite;
        set
        {
            if (ReferenceEquals(m_Sprite, value)) return;
            m_Sprite = value;
            SetAllDirty();
        }
    }

    /// <summary>A sprite shown instead of <see cref="sprite"/> while set (selectables' sprite swap uses it).</summary>
    public Sprite? overrideSprite
    {
        get => Alive(overrideSpriteValue) ? overrideSpriteValue : m_Sprite;
        set
        {
            if (ReferenceEquals(overrideSpriteValue, value)) return;
            overrideSpriteValue = value;
            SetAllDirty();
        }
    }

    /// <summary>The sprite drawn: the override when set, else <see cref="sprite"/>; null when dead.</summary>
    protected Sprite? activeSprite => Alive(overrideSprite) ? overrideSprite : null;

    public bool preserveAspect
    {
        get => m_PreserveAspect;
        set { if (m_PreserveAspect != value) { m_PreserveAspect = value; SetVerticesDirty(); } }
    }

    public ImageType type
    {
        get => m_Type;
        set { if (m_Type != value) { m_Type = value; SetVerticesDirty(); } }
    }

    /// <summary>Whether sliced and tiled images draw the part inside the border.</summary>
    public bool fillCenter
    {
        get => m_FillCenter;
        set { if (m_FillCenter != value) { m_FillCenter = value; SetVerticesDirty(); } }
    }

    /// <summary>Scales the sprite's pixels per unit for sliced and tiled images (2 draws the border half as big).</summary>
    public float pixelsPerUnitMultiplier
    {
        get => m_PixelsPerUnitMultiplier;
        set
        {
            var v = float.IsFinite(value) ? MathF.Max(value, 0.01f) : 1f;
            if (m_PixelsPerUnitMultiplier != v) { m_PixelsPerUnitMultiplier = v; SetAllDirty(); }
        }
    }

    public FillMethod fillMethod
    {
        get => m_FillMethod;
        set { if (m_FillMethod != value) { m_FillMethod = value; SetVerticesDirty(); } }
    }

    /// <summary>How much of a filled image shows, 0..1 (clamped).</summary>
    public float fillAmount
    {
        get => m_FillAmount;
        set
        {
            var v = float.IsNaN(value) ? 0f : Math.Clamp(value, 0f, 1f);
            if (m_FillAmount != v) { m_FillAmount = v; SetVerticesDirty(); }
        }
    }

    /// <summary>Where a fill starts; the meaning depends on <see cref="fillMethod"/> (see <see cref="FillMethod"/>).</summary>
    public int fillOrigin
    {
        get => m_FillOrigin;
        set { if (m_FillOrigin != value) { m_FillOrigin = value; SetVerticesDirty(); } }
    }

    /// <summary>Whether radial fills sweep clockwise.</summary>
    public bool fillClockwise
    {
        get => m_FillClockwise;
        set { if (m_FillClockwise != value) { m_FillClockwise = value; SetVerticesDirty(); } }
    }

    /// <summary>Whether the sprite has a border (a sliced or tiled image with one keeps it unscaled).</summary>
    public bool hasBorder => activeSprite is { } s && s.border != Vector4.zero;

    public override Texture? mainTexture => activeSprite is { } s && Alive(s.texture) ? s.texture : null;

    /// <summary>Sprite pixels per UI unit: the sprite's pixels per unit over the canvas's reference pixels per unit.</summary>
    public float pixelsPerUnit
    {
        get
        {
            var s = activeSprite;
            var reference = 100f;
            if (canvas is { } c)
            {
                var scaler = c.rootCanvas.GetComponent<CanvasScaler>();
                reference = scaler is not null && scaler.isActiveAndEnabled ? scaler.referencePixelsPerUnit : c.rootCanvas.referencePixelsPerUnit;
            }
            return s is null || !(reference > 0f) ? 1f : s.pixelsPerUnit / reference;
        }
    }

    /// <summary>Sizes the rectangle to the sprite's pixel size (over <see cref="pixelsPerUnit"/>), keeping the anchors' region out of it.</summary>
    public virtual void SetNativeSize()
    {
        var s = activeSprite;
        if (s is null) return;
        var ppu = pixelsPerUnit;
        var rt = rectTransform;
        rt.anchorMax = rt.anchorMin;
        rt.sizeDelta = new Vector2(s.rect.width / ppu, s.rect.height / ppu);
        SetAllDirty();
    }

    protected override void OnPopulateMesh(VertexHelper vh)
    {
        var s = activeSprite;
        if (s is null)
        {
            base.OnPopulateMesh(vh);
            return;
        }
        switch (m_Type)
        {
            case ImageType.Sliced when hasBorder:
                SlicedMesh.Sliced(vh, GetPixelAdjustedRect(), s, 1f / multipliedPixelsPerUnit, m_FillCenter, color);
                break;
            case ImageType.Tiled:
                SlicedMesh.Tiled(vh, GetPixelAdjustedRect(), s, 1f / multipliedPixelsPerUnit, m_FillCenter, color);
                break;
            case ImageType.Filled:
                FilledMesh.Fill(vh, AspectRect(s), s.outerUV, m_FillMethod, m_FillAmount, m_FillOrigin, m_FillClockwise, color);
                break;
            default:
                PopulateSimple(vh, s);
                break;
        }
    }

    float multipliedPixelsPerUnit => pixelsPerUnit * m_PixelsPerUnitMultiplier;

    Rect AspectRect(Sprite s)
    {
        var r = GetPixelAdjustedRect();
        if (m_PreserveAspect && s.rect.height > 0f && r.width > 0f && r.height > 0f) r = FitAspect(r, s.rect.width / s.rect.height);
        return r;
    }

    public virtual void CalculateLayoutInputHorizontal() { }
    public virtual void CalculateLayoutInputVertical() { }

    /// <summary>Sliced and tiled images: the border's width in canvas units; else 0.</summary>
    public virtual float minWidth => activeSprite is { } s && m_Type is ImageType.Sliced or ImageType.Tiled
        ? (s.border.x + s.border.z) / multipliedPixelsPerUnit : 0f;

    public virtual float minHeight => activeSprite is { } s && m_Type is ImageType.Sliced or ImageType.Tiled
        ? (s.border.y + s.border.w) / multipliedPixelsPerUnit : 0f;

    /// <summary>The sprite's width in canvas units (0 without a sprite).</summary>
    public virtual float preferredWidth => activeSprite is { } s
        ? s.rect.width / (m_Type is ImageType.Sliced or ImageType.Tiled ? multipliedPixelsPerUnit : pixelsPerUnit) : 0f;

    public virtual float preferredHeight => activeSprite is { } s
        ? s.rect.height / (m_Type is ImageType.Sliced or ImageType.Tiled ? multipliedPixelsPerUnit : pixelsPerUnit) : 0f;

    public virtual float flexibleWidth => -1f;
    public virtual float flexibleHeight => -1f;
    public virtual int layoutPriority => 0;

    void PopulateSimple(VertexHelper vh, Sprite s)
    {
        var r = AspectRect(s);
        var uv = s.outerUV;
        Color32 c = color;
        vh.Clear();
        vh.AddVert(new Vector3(r.xMin, r.yMin, 0f), c, new Vector4(uv.xMin, uv.yMin, 0f, 0f));
        vh.AddVert(new Vector3(r.xMin, r.yMax, 0f), c, new Vector4(uv.xMin, uv.yMax, 0f, 0f));
        vh.AddVert(new Vector3(r.xMax, r.yMax, 0f), c, new Vector4(uv.xMax, uv.yMax, 0f, 0f));
        vh.AddVert(new Vector3(r.xMax, r.yMin, 0f), c, new Vector4(uv.xMax, uv.yMin, 0f, 0f));
        vh.AddTriangle(0, 1, 2);
        vh.AddTriangle(2, 3, 0);
    }

    /// <summary>The largest rectangle of aspect <paramref name="aspect"/> inside <paramref name="r"/>, placed by the pivot.</summary>
    Rect FitAspect(Rect r, float aspect)
    {
        var pivot = rectTransform.pivot;
        if (r.width / r.height > aspect)
        {
            var width = r.height * aspect;
            return new Rect(r.x + (r.width - width) * pivot.x, r.y, width, r.height);
        }
        var height = r.width / aspect;
        return new Rect(r.x, r.y + (r.height - height) * pivot.y, r.width, height);
    }
}
