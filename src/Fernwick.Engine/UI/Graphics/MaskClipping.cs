using System.Runtime.CompilerServices;

namespace Fernwick.Engine;

/// <summary>
/// Applies the enabled <see cref="Mask"/> and <see cref="RectMask2D"/> components of a world to the
/// graphics below them, at the end of every canvas update (when rectangles are placed): clip
/// rectangle, culling and stencil state. Graphics it set last time that are no longer below an
/// enabled mask get their plain state back. Only the masks' subtrees are walked, and the sets are
/// reused, so a steady frame allocates nothing.
/// </summary>
sealed class MaskClipping
{
    static readonly ConditionalWeakTable<World, MaskClipping> perWorld = new();

    readonly List<Behaviour> masks = [];
    HashSet<Graphic> touched = [];
    HashSet<Graphic> touchedBefore = [];
    readonly Vector3[] corners = new Vector3[4];

    MaskClipping(World world) => UIState.For(world).canvasesUpdated += Update;

    public static MaskClipping For(World world) => perWorld.GetValue(world, static w => new MaskClipping(w));

    public void Add(Behaviour mask)
    {
        if (!masks.Contains(mask)) masks.Add(mask);
    }

    public void Remove(Behaviour mask) => masks.Remove(mask);

    void Update()
    {
        (touched, touchedBefore) = (touchedBefore, touched);
        touched.Clear();
        for (var i = 0; i < masks.Count; i++)
        {
            var m = masks[i];
            if (!m.IsAlive || !Masks(m) || HasMaskAbove(m.transform)) continue;
            try { Walk(m.transform, default, false, 0); }
            catch (Exception e) { Log.Exception(e, m); }
        }
        foreach (var g in touchedBefore)
        {
            if (touched.Contains(g) || !g.IsAlive) continue;
            g.stencil = StencilState.Disabled;
            g.DisableClipRect();
            g.cull = false;
        }
        touchedBefore.Clear();
    }

    static bool Masks(Behaviour b) => b switch
    {
        Mask m => m.MaskEnabled(),
        RectMask2D r => r.isActiveAndEnabled,
        _ => false,
    };

    static bool HasMaskAbove(Transform t)
    {
        for (var p = t.parent; p is not null; p = p.parent)
        {
            var list = p.sceneObject.components;
            for (var i = 0; i < list.Count; i++)
                if (list[i] is Mask or RectMask2D && Masks((Behaviour)list[i])) return true;
        }
        return false;
    }

    /// <summary>Sets the state of the graphics on <paramref name="t"/> from what the masks above give, then goes down with this object's masks added.</summary>
    void Walk(Transform t, Rect clip, bool hasClip, int depth)
    {
        var o = t.sceneObject;
        if (!o.activeInHierarchyFlag) return;
        var list = o.components;
        Rect childClip = clip;
        var childHasClip = hasClip;
        var childDepth = depth;
        Graphic? maskGraphic = null;
        for (var i = 0; i < list.Count; i++)
        {
            if (list[i] is RectMask2D r && r.isActiveAndEnabled)
            {
                var own = r.canvasRect;
                childClip = childHasClip ? Intersect(childClip, own) : own;
                childHasClip = true;
            }
            else if (list[i] is Mask m && m.MaskEnabled())
            {
                maskGraphic = m.graphic;
                childDepth = depth + 1;
                var write = depth == 0
                    ? new StencilState(1, CompareFunction.Always, StencilOp.Replace, colorWriteDisabled: !m.showMaskGraphic)
                    : new StencilState(depth, CompareFunction.Equal, StencilOp.IncrementSaturate, colorWriteDisabled: !m.showMaskGraphic);
                maskGraphic!.stencil = write;
            }
        }
        for (var i = 0; i < list.Count; i++)
        {
            if (list[i] is not Graphic g) continue;
            if (!ReferenceEquals(g, maskGraphic))
                g.stencil = depth > 0 ? new StencilState(depth, CompareFunction.Equal, StencilOp.Keep) : StencilState.Disabled;
            g.SetClipRect(clip, hasClip);
            g.cull = hasClip && !Overlaps(WorldBounds(g), clip);
            touched.Add(g);
        }
        var children = t.children;
        for (var i = 0; i < children.Count; i++) Walk(children[i], childClip, childHasClip, childDepth);
    }

    Rect WorldBounds(Graphic g)
    {
        g.rectTransform.GetWorldCorners(corners);
        return Bounds(corners);
    }

    internal static Rect Bounds(Vector3[] c)
    {
        float x0 = c[0].x, y0 = c[0].y, x1 = x0, y1 = y0;
        for (var i = 1; i < 4; i++)
        {
            x0 = MathF.Min(x0, c[i].x); x1 = MathF.Max(x1, c[i].x);
            y0 = MathF.Min(y0, c[i].y); y1 = MathF.Max(y1, c[i].y);
        }
        return Rect.MinMaxRect(x0, y0, x1, y1);
    }

    /// <summary>The common part of two rectangles; an empty rectangle (zero size) where they do not meet.</summary>
    internal static Rect Intersect(Rect a, Rect b)
    {
        var x0 = MathF.Max(a.xMin, b.xMin);
        var y0 = MathF.Max(a.yMin, b.yMin);
        var x1 = MathF.Max(x0, MathF.Min(a.xMax, b.xMax));
        var y1 = MathF.Max(y0, MathF.Min(a.yMax, b.yMax));
        return Rect.MinMaxRect(x0, y0, x1, y1);
    }

    /// <summary>Whether the rectangles share an area (touching edges do not count, so an empty clip culls everything).</summary>
    static bool Overlaps(Rect a, Rect b) =>
        a.xMin < b.xMax && a.xMax > b.xMin && a.yMin < b.yMax && a.yMax > b.yMin
        || (a.width == 0f || a.height == 0f) && b.width > 0f && b.height > 0f && a.xMin <= b.xMax && a.xMax >= b.xMin && a.yMin <= b.yMax && a.yMax >= b.yMin;
}
