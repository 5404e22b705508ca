/*
 * Checks how a RectTransform turns anchors, pivot, anchored position and size delta into a
 * rectangle and a local position, and back again. Each test creates a HeadlessDriver first, then
 * takes a 400×300 root from Parent; Child places a rectangle under it. The expected numbers follow
 * one rule: the size is the anchor span plus sizeDelta, and the pivot lies anchoredPosition away
 * from the point that is the pivot's fraction along that span. Later tests cover parent changes,
 * reparenting, copying and change notices.
 */
namespace Fernwick.Engine.Tests.UI;

public class RectTransformTests
{
    /// <summary>A root rectangle 400×300 around its centre, so the parent rectangle is (-200, -150, 400, 300).</summary>
    static RectTransform Parent(HeadlessDriver driver)
    {
        // The driver is not read here; the parameter makes a caller create one before building
        // scene objects.
        _ = driver;
        var parent = new SceneObject("Parent", typeof(RectTransform)).transform as RectTransform;
        parent!.sizeDelta = new Vector2(400f, 300f);
        return parent;
    }

    /// <summary>
    /// Each array is an (x, y) pair. The child is parented first with its local values kept, so the
    /// numbers set afterwards are the ones that hold under this parent.
    /// </summary>
    static RectTransform Child(RectTransform parent, float[] anchorMin, float[] anchorMax, float[] pivot, float[] position, float[] size)
    {
        var child = (RectTransform)new SceneObject("Child", typeof(RectTransform)).transform;
        child.SetParent(parent, false);
        child.anchorMin = new Vector2(anchorMin[0], anchorMin[1]);
        child.anchorMax = new Vector2(anchorMax[0], anchorMax[1]);
        child.pivot = new Vector2(pivot[0], pivot[1]);
        child.anchoredPosition = new Vector2(position[0], position[1]);
        child.sizeDelta = new Vector2(size[0], size[1]);
        return child;
    }

    /// <summary>
    /// Last row traced: anchors 0.25 to 0.75 span x -100 to 100, so the width is 200 - 8 = 192, and
    /// the height is 300 - 16 = 284. Pivot (0, 1) is the top-left corner, hence the rectangle
    /// starts at (0, -284). That pivot's reference point is (-100, 150), and adding (4, -8) gives
    /// the local position (-96, 142).
    /// </summary>
    public static TheoryData<float[], float[], float[], float[], float[], float[], float[]> Placements => new()
    {
        // anchorMin, anchorMax, pivot, anchoredPosition, sizeDelta -> rect (x, y, w, h), local position
        { [0.5f, 0.5f], [0.5f, 0.5f], [0.5f, 0.5f], [10f, 20f], [100f, 50f], [-50f, -25f, 100f, 50f], [10f, 20f] },
        { [0f, 0f], [1f, 1f], [0.5f, 0.5f], [0f, 0f], [0f, 0f], [-200f, -150f, 400f, 300f], [0f, 0f] },
        { [0f, 0f], [0f, 0f], [0f, 0f], [10f, 20f], [50f, 40f], [0f, 0f, 50f, 40f], [-190f, -130f] },
        { [1f, 1f], [1f, 1f], [1f, 1f], [-10f, -5f], [20f, 10f], [-20f, -10f, 20f, 10f], [190f, 145f] },
        { [0f, 0.5f], [1f, 0.5f], [0.5f, 0.5f], [0f, 0f], [-20f, 30f], [-190f, -15f, 380f, 30f], [0f, 0f] },
        { [0.25f, 0f], [0.75f, 1f], [0f, 1f], [4f, -8f], [-8f, -16f], [0f, -284f, 192f, 284f], [-96f, 142f] },
    };

    /// <summary>
    /// The rectangle is relative to the child's own pivot, while the local position is relative to
    /// the parent's pivot, so both are needed to place the child.
    /// </summary>
    [Theory]
    [MemberData(nameof(Placements))]
    public void Rectangle_and_local_position_follow_anchors_pivot_position_and_size_delta(
        float[] anchorMin, float[] anchorMax, float[] pivot, float[] position, float[] size, float[] rect, float[] local)
    {
        using var driver = new HeadlessDriver();
        var child = Child(Parent(driver), anchorMin, anchorMax, pivot, position, size);
        Assert.Equal(new Rect(rect[0], rect[1], rect[2], rect[3]), child.rect);
        Assert.Equal(local[0], child.localPosition.x);
        Assert.Equal(local[1], child.localPosition.y);
    }

    [Fact]
    public void Offsets_are_the_corners_relative_to_the_anchors_and_setting_them_moves_the_edges()
    {
        using var driver = new HeadlessDriver();
        var parent = Parent(driver);
        var child = Child(parent, [0.25f, 0f], [0.75f, 1f], [0f, 1f], [4f, -8f], [-8f, -16f]);
        // offsetMin is anchoredPosition - sizeDelta × pivot: (4 - 0, -8 + 16) = (4, 8). offsetMax
        // is anchoredPosition + sizeDelta × (1 - pivot): (4 - 8, -8 + 0) = (-4, -8).
        Assert.Equal(new Vector2(4f, 8f), child.offsetMin);
        Assert.Equal(new Vector2(-4f, -8f), child.offsetMax);

        var stretched = Child(parent, [0f, 0f], [1f, 1f], [0.5f, 0.5f], [0f, 0f], [0f, 0f]);
        // Each setter moves its own corner and must leave the other in place. The edges end at x
        // -190 to 170 and y -130 to 110, which is 360×240 with its centre, the pivot, at (-10,
        // -10).
        stretched.offsetMin = new Vector2(10f, 20f);
        stretched.offsetMax = new Vector2(-30f, -40f);
        Assert.Equal(new Rect(-180f, -120f, 360f, 240f), stretched.rect);
        Assert.Equal(new Vector3(-10f, -10f, 0f), stretched.localPosition);
        Assert.Equal(new Vector2(10f, 20f), stretched.offsetMin);
        Assert.Equal(new Vector2(-30f, -40f), stretched.offsetMax);
    }

    [Fact]
    public void Children_follow_when_the_parent_rectangle_changes()
    {
        using var driver = new HeadlessDriver();
        var parent = Parent(driver);
        var stretched = Child(parent, [0f, 0f], [1f, 1f], [0.5f, 0.5f], [0f, 0f], [0f, 0f]);
        var corner = Child(parent, [0f, 0f], [0f, 0f], [0f, 0f], [10f, 20f], [50f, 40f]);
        var grandchild = Child(stretched, [0f, 0f], [1f, 1f], [0.5f, 0.5f], [0f, 0f], [-10f, -10f]);

        // Shrinking the root must reach the grandchild through the stretched child: 200×100 less
        // 10 on each axis is 190×90. The corner child keeps its size but follows the parent's
        // lower-left corner, now (-100, -50), to (-90, -30).
        parent.sizeDelta = new Vector2(200f, 100f);
        Assert.Equal(new Rect(-100f, -50f, 200f, 100f), stretched.rect);
        Assert.Equal(new Rect(-95f, -45f, 190f, 90f), grandchild.rect);
        Assert.Equal(new Vector3(-90f, -30f, 0f), corner.localPosition);

        // With the pivot in its lower-left corner the parent's rectangle runs from (0, 0) to (200,
        // 100). The children's local positions change because they are measured from that pivot:
        // the stretched centre is now (100, 50).
        parent.pivot = new Vector2(0f, 0f);
        Assert.Equal(new Vector3(100f, 50f, 0f), stretched.localPosition);
        Assert.Equal(new Vector3(10f, 20f, 0f), corner.localPosition);
    }

    [Fact]
    public void World_corners_go_through_the_parents_position_and_scale()
    {
        using var driver = new HeadlessDriver();
        var parent = Parent(driver);
        parent.anchoredPosition = new Vector2(1000f, 500f);
        parent.localScale = new Vector3(2f, 2f, 2f);
        var child = Child(parent, [0f, 0f], [0f, 0f], [0f, 0f], [10f, 20f], [50f, 40f]);
        var corners = new Vector3[4];
        // Corners run clockwise from the lower left. The child's lower-left corner is at (-190,
        // -130) in the parent; doubled and moved by (1000, 500) it is (620, 240). The 50×40 size
        // doubles to 100×80, giving (720, 320) for the upper right.
        child.GetWorldCorners(corners);
        Assert.Equal(new Vector3(620f, 240f, 0f), corners[0]);
        Assert.Equal(new Vector3(620f, 320f, 0f), corners[1]);
        Assert.Equal(new Vector3(720f, 320f, 0f), corners[2]);
        Assert.Equal(new Vector3(720f, 240f, 0f), corners[3]);
        // Local corners are in the child's own space, so neither its position nor the parent's
        // scale enters: the lower-left pivot makes the upper-right corner equal to the size.
        child.GetLocalCorners(corners);
        Assert.Equal(new Vector3(50f, 40f, 0f), corners[2]);
    }

    [Fact]
    public void Sizes_and_edges_can_be_set_with_the_anchors_kept_or_from_a_parent_edge()
    {
        using var driver = new HeadlessDriver();
        var parent = Parent(driver);
        var stretched = Child(parent, [0f, 0f], [1f, 1f], [0.5f, 0.5f], [0f, 0f], [0f, 0f]);
        // The anchors span the parent's 400, so a width of 100 needs a sizeDelta of 100 - 400 =
        // -300.
        stretched.SetSizeWithCurrentAnchors(RectTransform.Axis.Horizontal, 100f);
        Assert.Equal(-300f, stretched.sizeDelta.x);
        Assert.Equal(100f, stretched.rect.width);
        Assert.Equal(new Vector2(0f, 0f), stretched.anchorMin);

        var edged = Child(parent, [0.5f, 0.5f], [0.5f, 0.5f], [0.5f, 0.5f], [0f, 0f], [10f, 10f]);
        // Each call pins the anchors of one axis to the named edge and leaves the other axis
        // alone, so the two combine to the anchor (0, 1). The centred pivot adds half the size to
        // the inset: x = 10 + 25 = 35 and y = -(5 + 10) = -15.
        edged.SetInsetAndSizeFromParentEdge(RectTransform.Edge.Left, 10f, 50f);
        edged.SetInsetAndSizeFromParentEdge(RectTransform.Edge.Top, 5f, 20f);
        Assert.Equal(new Vector2(0f, 1f), edged.anchorMin);
        Assert.Equal(new Vector2(0f, 1f), edged.anchorMax);
        Assert.Equal(new Vector2(35f, -15f), edged.anchoredPosition);
        // Left edge 10 in from the parent's left (-200), top edge 5 below its top (150).
        Assert.Equal(-190f, edged.localPosition.x + edged.rect.xMin);
        Assert.Equal(145f, edged.localPosition.y + edged.rect.yMax);
    }

    [Fact]
    public void Setting_the_position_moves_the_anchored_position_and_z_is_kept_apart()
    {
        using var driver = new HeadlessDriver();
        var parent = Parent(driver);
        var child = Child(parent, [0f, 0f], [0f, 0f], [0.5f, 0.5f], [0f, 0f], [10f, 10f]);
        // The anchor point is the parent's corner (-200, -150), so local (-150, -100) is 50 away
        // on both axes. z has no anchor and passes through unchanged in both directions.
        child.localPosition = new Vector3(-150f, -100f, 7f);
        Assert.Equal(new Vector2(50f, 50f), child.anchoredPosition);
        Assert.Equal(new Vector3(50f, 50f, 7f), child.anchoredPosition3D);
        child.anchoredPosition3D = new Vector3(1f, 2f, 3f);
        Assert.Equal(new Vector3(-199f, -148f, 3f), child.localPosition);
    }

    [Fact]
    public void Reparenting_keeps_the_world_place_or_the_rectangle_values()
    {
        using var driver = new HeadlessDriver();
        var parent = Parent(driver);
        parent.anchoredPosition = new Vector2(100f, 0f);

        // Without a parent the anchors have no rectangle to refer to, so setting them after the
        // position leaves the object at (30, 40).
        var kept = (RectTransform)new SceneObject("Kept", typeof(RectTransform)).transform;
        kept.anchoredPosition = new Vector2(30f, 40f);
        kept.anchorMin = kept.anchorMax = Vector2.zero;
        // Keeping the world place means recomputing the anchored position: the parent stands at x
        // 100, so the local position is (-70, 40), which is (130, 190) from the corner (-200,
        // -150).
        kept.SetParent(parent, true);
        Assert.Equal(new Vector3(30f, 40f, 0f), kept.position);
        Assert.Equal(new Vector2(130f, 190f), kept.anchoredPosition);

        var moved = (RectTransform)new SceneObject("Moved", typeof(RectTransform)).transform;
        moved.anchoredPosition = new Vector2(30f, 40f);
        moved.anchorMin = moved.anchorMax = Vector2.zero;
        // Keeping the rectangle values moves the object instead: (30, 40) from the corner is local
        // (-170, -110), and the parent's x of 100 makes that (-70, -110) in the world.
        moved.SetParent(parent, false);
        Assert.Equal(new Vector2(30f, 40f), moved.anchoredPosition);
        Assert.Equal(new Vector3(-70f, -110f, 0f), moved.position);
    }

    [Fact]
    public void Adding_a_rect_transform_replaces_the_plain_one_in_place_and_copies_keep_the_values()
    {
        using var driver = new HeadlessDriver();
        var parent = Parent(driver);
        var o = new SceneObject("Plain");
        o.transform.SetParent(parent, false);
        o.transform.localPosition = new Vector3(5f, 6f, 0f);
        var child = new SceneObject("Grandchild");
        child.transform.SetParent(o.transform, false);

        // The new component takes over the transform's role, so the links to parent and child must
        // point to it and the local position must survive. The anchored position equals the local
        // one because the anchors and the parent's pivot are both centred.
        var rt = o.AddComponent<RectTransform>();
        Assert.Same(rt, o.transform);
        Assert.Same(rt, child.transform.parent);
        Assert.Equal(new Vector3(5f, 6f, 0f), rt.localPosition);
        Assert.Equal(new Vector2(5f, 6f), rt.anchoredPosition);

        rt.anchorMin = Vector2.zero;
        rt.anchorMax = Vector2.one;
        rt.sizeDelta = new Vector2(-40f, -20f);
        // The copy goes under the same parent with its local values kept; with stretched anchors
        // the rectangles can match only if the parent rectangles do.
        var copy = EngineObject.Instantiate(o, parent, false);
        var copyRect = Assert.IsType<RectTransform>(copy.transform);
        Assert.Equal(rt.anchorMin, copyRect.anchorMin);
        Assert.Equal(rt.anchorMax, copyRect.anchorMax);
        Assert.Equal(rt.sizeDelta, copyRect.sizeDelta);
        Assert.Equal(rt.rect, copyRect.rect);
        Assert.Equal(rt.localPosition, copyRect.localPosition);
    }

    /// <summary>
    /// Counts the notices, so a test can tell one notice from several and from none.
    /// </summary>
    sealed class DimensionProbe : Behaviour, IRectTransformDimensionsListener
    {
        public int calls;
        public void OnRectTransformDimensionsChange() => calls++;
    }

    [Fact]
    public void Listeners_hear_size_and_pivot_changes_but_not_moves()
    {
        using var driver = new HeadlessDriver();
        var parent = Parent(driver);
        var child = Child(parent, [0f, 0f], [1f, 1f], [0.5f, 0.5f], [0f, 0f], [0f, 0f]);
        var probe = child.sceneObject.AddComponent<DimensionProbe>();
        child.anchoredPosition = new Vector2(3f, 3f);
        Assert.Equal(0, probe.calls);
        // The child's own values stay the same, but its stretched anchors make it shrink with the
        // parent, which must give exactly one notice.
        parent.sizeDelta = new Vector2(100f, 100f);
        Assert.Equal(1, probe.calls);
        child.pivot = Vector2.zero;
        Assert.Equal(2, probe.calls);
        // Assigning the value already held changes nothing, so the count must stay at 2.
        child.sizeDelta = child.sizeDelta;
        Assert.Equal(2, probe.calls);
    }
}
