namespace Fernwick.Engine;

/// <summary>
/// The turning page of a <see cref="PageFlipBook"/>: a sprite drawn as a strip of quads hinged on the
/// left edge of its rectangle. <see cref="fold"/> 0 lies flat; towards 1 the strip turns about the
/// hinge, its far part more than its near part (a curl), foreshortening towards the hinge, the lifted
/// edge drawn a little taller and darker, until at 1 it is edge-on at the hinge.
/// </summary>
public sealed class PageFlipLeaf : Graphic
{
    [SerializedField] Sprite? m_Sprite;
    [SerializedField] float m_Fold;
    [SerializedField] int m_Segments = 12;
    [SerializedField] float m_Curl = 0.6f;

    public PageFlipLeaf() => raycastTarget = false;

    public Sprite? sprite
    {
        get => m_Sprite;
        set { if (!ReferenceEquals(m_Sprite, value)) { m_Sprite = value; SetAllDirty(); } }
    }

    /// <summary>How far the page has turned, 0 (flat) to 1 (edge-on at the hinge).</summary>
    public float fold
    {
        get => m_Fold;
        set
        {
            var v = float.IsFinite(value) ? Math.Clamp(value, 0f, 1f) : 0f;
            if (v != m_Fold) { m_Fold = v; SetVerticesDirty(); }
        }
    }

    /// <summary>Columns of the strip (at least 1).</summary>
    public int segments
    {
        get => m_Segments;
        set { var v = Math.Max(1, value); if (v != m_Segments) { m_Segments = v; SetVerticesDirty(); } }
    }

    /// <summary>How much more the far edge turns than the hinge side (0: a flat turning board).</summary>
    public float curl
    {
        get => m_Curl;
        set { var v = Math.Clamp(value, 0f, 4f); if (v != m_Curl) { m_Curl = v; SetVerticesDirty(); } }
    }

    public override Texture? mainTexture => Alive(m_Sprite) && Alive(m_Sprite!.texture) ? m_Sprite.texture : null;

    /// <summary>The x of the page's free edge in local space as of the current settings.</summary>
    public float freeEdgeX
    {
        get
        {
            var r = GetPixelAdjustedRect();
            var x = r.xMin;
            for (var i = 0; i < m_Segments; i++) x += r.width / m_Segments * MathF.Cos(Angle((i + 0.5f) / m_Segments));
            return x;
        }
    }

    float Angle(float u) => MathF.Min(MathF.PI / 2f, m_Fold * MathF.PI / 2f * (1f + m_Curl * u));

    protected override void OnPopulateMesh(VertexHelper vh)
    {
        vh.Clear();
        var r = GetPixelAdjustedRect();
        var uv = Alive(m_Sprite) ? m_Sprite!.outerUV : new Rect(0f, 0f, 1f, 1f);
        var segment = r.width / m_Segments;
        var x = r.xMin;
        var lift = 0f;
        var centreY = r.center.y;
        for (var i = 0; i <= m_Segments; i++)
        {
            var u = (float)i / m_Segments;
            var angle = Angle(u);
            // The lifted part is nearer the eye: a little taller, and turned from the light.
            var grow = 1f + 0.12f * (r.width > 0f ? lift / r.width : 0f);
            var half = r.height * 0.5f * grow;
            var shade = 1f - 0.35f * MathF.Sin(angle);
            var c = color;
            Color32 tint = new Color(c.r * shade, c.g * shade, c.b * shade, c.a);
            var uvx = uv.xMin + uv.width * u;
            vh.AddVert(new Vector3(x, centreY - half, 0f), tint, new Vector4(uvx, uv.yMin, 0f, 0f));
            vh.AddVert(new Vector3(x, centreY + half, 0f), tint, new Vector4(uvx, uv.yMax, 0f, 0f));
            if (i < m_Segments)
            {
                var mid = Angle((i + 0.5f) / m_Segments);
                x += segment * MathF.Cos(mid);
                lift += segment * MathF.Sin(mid);
            }
        }
        for (var i = 0; i < m_Segments; i++)
        {
            var b = i * 2;
            vh.AddTriangle(b, b + 1, b + 3);
            vh.AddTriangle(b + 3, b + 2, b);
        }
    }
}
