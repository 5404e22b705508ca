namespace Fernwick.Engine;

/// <summary>
/// A helper graphic a <see cref="TextMeshProUGUI"/> makes on a child object to draw one more group
/// of its quads (another atlas page, a fallback font, bold glyphs, a sprite texture) with that
/// group's material and texture. It fills its text's rectangle, takes no part in layout or
/// raycasts, and draws nothing unless its text owns it, is enabled and gives it a group.
/// </summary>
public sealed class TextMeshSubMeshUI : Graphic, ILayoutIgnorer
{
    /// <summary>The name of the helper objects.</summary>
    public const string ObjectName = "Text Sub Mesh";

    [SerializedField] TextMeshProUGUI? m_Owner;

    /// <summary>The group of the owner's <see cref="TextMeshInfo.meshInfo"/> drawn; -1 for none. Run-time state.</summary>
    internal int group = -1;


    /// <summary>The text this helper draws for.</summary>
    public TextMeshProUGUI? owner => Alive(m_Owner) ? m_Owner : null;

    public bool ignoreLayout => true;

    public override bool raycastTarget { get => false; set { } }

    internal static TextMeshSubMeshUI Create(TextMeshProUGUI owner, int siblingIndex)
    {
        var o = new SceneObject(ObjectName, typeof(RectTransform)) { layer = owner.sceneObject.layer };
        o.transform.SetParent(owner.transform, false);
        o.transform.SetSiblingIndex(siblingIndex);
        var sub = o.AddComponent<TextMeshSubMeshUI>();
        sub.m_Owner = owner;
        return sub;
    }

    /// <summary>Takes group <paramref name="index"/> of the owner's last layout (-1: nothing) and rebuilds in the next canvas update.</summary>
    internal void Assign(int index)
    {
        group = index;
        FollowOwnerRect();
        SetVerticesDirty();
        SetMaterialDirty();
    }

    /// <summary>The same rectangle and pivot as the owner, so the owner's vertices land where they would in the owner.</summary>
    void FollowOwnerRect()
    {
        if (owner is not { } o || transform is not RectTransform rt) return;
        var pivot = o.rectTransform.pivot;
        if (rt.anchorMin != Vector2.zero) rt.anchorMin = Vector2.zero;
        if (rt.anchorMax != Vector2.one) rt.anchorMax = Vector2.one;
        if (rt.pivot != pivot) rt.pivot = pivot;
        if (rt.sizeDelta != Vector2.zero) rt.sizeDelta = Vector2.zero;
        if (rt.anchoredPosition != Vector2.zero) rt.anchoredPosition = Vector2.zero;
        if (rt.localRotation != Quaternion.identity) rt.localRotation = Quaternion.identity;
        if (rt.localScale != Vector3.one) rt.localScale = Vector3.one;
    }

    TextMeshMeshInfo? Drawn =>
        owner is { } o && o.Owns(this) && group > 0 && group < o.textInfo.meshInfo.Length ? o.textInfo.meshInfo[group] : null;

    public override Material material
    {
        get => Drawn?.material is { } m && Alive(m) ? m : base.material;
        set { }
    }

    public override Texture? mainTexture => Drawn is { } mi && Alive(mi.texture) ? mi.texture : null;

    /// <summary>Takes the owner's draw-time tint first (colour transitions and cross-fades of the text reach every group).</summary>
    public override void Rebuild()
    {
        if (owner is { } o) SetTintFromFade(o.tintColor);
        base.Rebuild();
    }

    protected override void OnPopulateMesh(VertexHelper vh)
    {
        vh.Clear();
        if (Drawn is { } mi) TextMeshProUGUI.AddQuads(vh, mi);
    }
}
