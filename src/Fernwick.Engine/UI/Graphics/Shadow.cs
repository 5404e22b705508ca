namespace Fernwick.Engine;

/// <summary>
/// Draws a copy of the graphic's mesh behind it, moved by <see cref="effectDistance"/> and tinted
/// <see cref="effectColor"/>. The stream keeps its shape: the copy's triangles come first, in the
/// mesh's own order (a text's 6 vertices per character, repeated once per copy), then the graphic's
/// own triangles.
/// </summary>
public class Shadow : BaseMeshEffect
{
    [SerializedField] Color m_EffectColor = new(0f, 0f, 0f, 0.5f);
    [SerializedField] Vector2 m_EffectDistance = new(1f, -1f);
    [SerializedField] bool m_UseGraphicAlpha = true;

    readonly List<UIVertex> stream = [];
    readonly List<UIVertex> output = [];

    public Color effectColor
    {
        get => m_EffectColor;
        set { if (m_EffectColor != value) { m_EffectColor = value; SetGraphicDirty(); } }
    }

    /// <summary>The copy's offset in the graphic's local units (each component limited to ±600).</summary>
    public Vector2 effectDistance
    {
        get => m_EffectDistance;
        set
        {
            var v = new Vector2(Math.Clamp(value.x, -600f, 600f), Math.Clamp(value.y, -600f, 600f));
            if (m_EffectDistance != v) { m_EffectDistance = v; SetGraphicDirty(); }
        }
    }

    /// <summary>Whether the copy's alpha is the effect colour's alpha times each vertex's own.</summary>
    public bool useGraphicAlpha
    {
        get => m_UseGraphicAlpha;
        set { if (m_UseGraphicAlpha != value) { m_UseGraphicAlpha = value; SetGraphicDirty(); } }
    }

    public override void ModifyMesh(VertexHelper vh)
    {
        if (!isActiveAndEnabled) return;
        vh.GetUIVertexStream(stream);
        output.Clear();
        AddCopies(stream, output);
        output.AddRange(stream);
        vh.Clear();
        vh.AddUIVertexTriangleStream(output);
        stream.Clear();
        output.Clear();
    }

    /// <summary>Appends the tinted copies of <paramref name="source"/> drawn behind it (one for a shadow).</summary>
    protected virtual void AddCopies(List<UIVertex> source, List<UIVertex> into) =>
        AddCopy(source, into, m_EffectDistance.x, m_EffectDistance.y);

    protected void AddCopy(List<UIVertex> source, List<UIVertex> into, float x, float y)
    {
        Color32 tint = m_EffectColor;
        for (var i = 0; i < source.Count; i++)
        {
            var v = source[i];
            v.position = new Vector3(v.position.x + x, v.position.y + y, v.position.z);
            var c = tint;
            if (m_UseGraphicAlpha) c.a = (byte)(c.a * v.color.a / 255);
            v.color = c;
            into.Add(v);
        }
    }
}
