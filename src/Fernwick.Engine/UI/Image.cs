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
/// rectangle, or fits it keeping its aspect with <see cref="preserveAspect"/>.
/// </summary>
public class Image : Graphic
{
    [SerializedField] Sprite? m_Sprite;
    Sprite? overrideSpriteValue;
    [SerializedField] bool m_PreserveAspect;
    [SerializedField] ImageType m_Type;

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
        // Sliced, tiled and filled layouts are drawn simple until they are built.
        PopulateSimple(vh, s);
    }

    void PopulateSimple(VertexHelper vh, Sprite s)
    {
        var r = GetPixelAdjustedRect();
        if (m_PreserveAspect && s.rect.height > 0f && r.width > 0f && r.height > 0f) r = FitAspect(r, s.rect.width / s.rect.height);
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
