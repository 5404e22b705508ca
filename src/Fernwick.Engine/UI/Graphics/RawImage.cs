namespace Fernwick.Engine;

/// <summary>
/// Draws a texture (a render texture's colour, a downloaded picture ...) over its rectangle,
/// showing the part <see cref="uvRect"/> selects; without a texture it draws its colour.
/// </summary>
public class RawImage : Graphic
{
    [SerializedField] Texture? m_Texture;
    [SerializedField] Rect m_UVRect = new(0f, 0f, 1f, 1f);

    public Texture? texture
    {
        get => m_Texture;
        set
        {
            if (ReferenceEquals(m_Texture, value)) return;
            m_Texture = value;
            SetVerticesDirty();
            SetMaterialDirty();
        }
    }

    /// <summary>The part of the texture drawn, in texture coordinates (0..1; values outside repeat or clamp by the texture's wrap mode).</summary>
    public Rect uvRect
    {
        get => m_UVRect;
        set { if (m_UVRect != value) { m_UVRect = value; SetVerticesDirty(); } }
    }

    public override Texture? mainTexture => Alive(m_Texture) ? m_Texture : null;

    /// <summary>Sizes the rectangle to the texels <see cref="uvRect"/> covers.</summary>
    public virtual void SetNativeSize()
    {
        var t = mainTexture;
        if (t is null) return;
        var rt = rectTransform;
        rt.anchorMax = rt.anchorMin;
        rt.sizeDelta = new Vector2(MathF.Round(t.width * m_UVRect.width), MathF.Round(t.height * m_UVRect.height));
        SetAllDirty();
    }

    protected override void OnPopulateMesh(VertexHelper vh)
    {
        var r = GetPixelAdjustedRect();
        var uv = m_UVRect;
        vh.Clear();
        SlicedMesh.Quad(vh, r.xMin, r.yMin, r.xMax, r.yMax, uv.xMin, uv.yMin, uv.xMax, uv.yMax, color);
    }
}
