namespace Fernwick.Engine.Tests.UI.Layout;

/// <summary>A graphic that reports a preferred size it is given and counts how often layout asked it.</summary>
sealed class SizedGraphic : Graphic, ILayoutElement
{
    Vector2 preferred;
    public int horizontalCalculations;

    public Vector2 preferredSize
    {
        get => preferred;
        set { preferred = value; SetLayoutDirty(); }
    }

    public void CalculateLayoutInputHorizontal() => horizontalCalculations++;
    public void CalculateLayoutInputVertical() { }
    public float minWidth => 0f;
    public float preferredWidth => preferred.x;
    public float flexibleWidth => -1f;
    public float minHeight => 0f;
    public float preferredHeight => preferred.y;
    public float flexibleHeight => -1f;
    public int layoutPriority => 0;
}

/// <summary>Builders for layout tests: a canvas on a 400×400 screen and groups and items under it.</summary>
static class LayoutScene
{
    /// <summary>A centre-anchored object with component <typeparamref name="T"/>, <paramref name="size"/> big, under <paramref name="parent"/>.</summary>
    public static T Add<T>(Component parent, string name, Vector2 size) where T : Component
    {
        var o = new SceneObject(name, typeof(RectTransform));
        o.transform.SetParent(parent.transform, false);
        ((RectTransform)o.transform).sizeDelta = size;
        return o.AddComponent<T>();
    }

    /// <summary>A child with a layout element giving preferred (and optionally min and flexible) sizes.</summary>
    public static LayoutElement Item(Component parent, string name, float preferredWidth, float preferredHeight,
        float minWidth = -1f, float minHeight = -1f, float flexibleWidth = -1f, float flexibleHeight = -1f)
    {
        var e = Add<LayoutElement>(parent, name, new Vector2(10f, 10f));
        e.preferredWidth = preferredWidth;
        e.preferredHeight = preferredHeight;
        e.minWidth = minWidth;
        e.minHeight = minHeight;
        e.flexibleWidth = flexibleWidth;
        e.flexibleHeight = flexibleHeight;
        return e;
    }

    /// <summary>The child's rectangle as (left, top, width, height) measured from the parent's top-left corner, y down.</summary>
    public static (float left, float top, float width, float height) Box(Component child)
    {
        var rt = (RectTransform)child.transform;
        var parent = (RectTransform)rt.parent!;
        var p = rt.localPosition;
        var left = p.x + rt.rect.xMin - parent.rect.xMin;
        var top = parent.rect.yMax - (p.y + rt.rect.yMax);
        return (Round(left), Round(top), Round(rt.rect.width), Round(rt.rect.height));
    }

    static float Round(float v) => MathF.Round(v * 1000f) / 1000f;
}
