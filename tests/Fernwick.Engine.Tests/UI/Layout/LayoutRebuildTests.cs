/*
 * Checks when layout is recomputed and how sizes travel between nested rectangles. GrowingList
 * supplies a column whose height is fitted to its content, and the tests change its items,
 * spacing, order or activity and build again to see the new boxes. Preferred sizes are gathered
 * from the children upwards before positions are handed down, so one build must settle a whole
 * nested tree. Counters on graphics show how many rebuilds ran, and that steady frames run none.
 * The last test covers how several layout components on one object are combined into one value.
 */
namespace Fernwick.Engine.Tests.UI.Layout;

using static LayoutScene;

public class LayoutRebuildTests
{
    /// <summary>A list anchored to the top of the canvas whose height follows its items (padding 10 top and bottom, spacing 4).</summary>
    static (VerticalLayoutGroup list, ContentSizeFitter fitter) GrowingList(UIScene scene)
    {
        var list = Add<VerticalLayoutGroup>(scene.Canvas(), "List", new Vector2(200f, 0f));
        var rt = list.rectTransform;
        // Anchors and pivot at the top keep the upper edge fixed, so a change of height moves the
        // lower edge alone.
        rt.anchorMin = rt.anchorMax = new Vector2(0.5f, 1f);
        rt.pivot = new Vector2(0.5f, 1f);
        list.padding = new RectOffset(0, 0, 10, 10);
        list.spacing = 4f;
        list.childForceExpandHeight = false;
        // The fitter is on the list's own object and writes the list's preferred height into that
        // rectangle, which starts at height 0.
        var fitter = list.sceneObject.AddComponent<ContentSizeFitter>();
        fitter.verticalFit = ContentSizeFitter.FitMode.PreferredSize;
        return (list, fitter);
    }

    [Fact]
    public void A_fitted_list_grows_and_shrinks_with_its_items()
    {
        using var scene = new UIScene(400, 400);
        var (list, _) = GrowingList(scene);
        var items = new List<LayoutElement> { Item(list, "0", 50, 30) };
        scene.Build();
        // One item: 10 + 30 + 10 = 50. The width is not fitted and stays 200.
        Assert.Equal(new Vector2(200f, 50f), list.rectTransform.rect.size);

        items.Add(Item(list, "1", 50, 30));
        items.Add(Item(list, "2", 50, 30));
        scene.Build();
        // 20 + 3 × 30 + 2 × 4.
        Assert.Equal(118f, list.rectTransform.rect.height);
        Assert.Equal(new[] { 10f, 44f, 78f }, items.Select(i => Box(i).top));
        // The items prefer 50 but are stretched over the list's width, where forced expansion has
        // been left on.
        Assert.All(items, i => Assert.Equal(200f, Box(i).width));
        Assert.Equal(200f, list.rectTransform.rect.width);
        Assert.Equal(0f, list.rectTransform.anchoredPosition.y);

        items[1].sceneObject.SetActive(false);
        scene.Build();
        // An inactive item gives up its height and its gap: 20 + 60 + 4 = 84. The third item moves
        // up to where the second was.
        Assert.Equal(84f, list.rectTransform.rect.height);
        Assert.Equal(44f, Box(items[2]).top);

        items[2].transform.SetParent(null, false);
        scene.Build();
        // Removing a child is noticed as well, with no other change to the list.
        Assert.Equal(50f, list.rectTransform.rect.height);

        items[0].preferredHeight = 100f;
        scene.Build();
        Assert.Equal(120f, list.rectTransform.rect.height);
    }

    [Fact]
    public void A_fitter_takes_the_min_size_or_leaves_an_axis_alone()
    {
        using var scene = new UIScene(400, 400);
        var (list, fitter) = GrowingList(scene);
        Item(list, "0", 50, 30, minWidth: 20, minHeight: 12);
        fitter.horizontalFit = ContentSizeFitter.FitMode.MinSize;
        fitter.verticalFit = ContentSizeFitter.FitMode.MinSize;
        scene.Build();
        // The width is the item's minimum, 20, as there is no side padding; the height is 12 + 20
        // = 32.
        Assert.Equal(new Vector2(20f, 32f), list.rectTransform.rect.size);

        fitter.horizontalFit = ContentSizeFitter.FitMode.Unconstrained;
        // The width is now free, so 77 stays. The height of 1 is overwritten by the fitter, which
        // still controls that axis.
        list.rectTransform.sizeDelta = new Vector2(77f, 1f);
        scene.Build();
        Assert.Equal(new Vector2(77f, 32f), list.rectTransform.rect.size);
    }

    [Fact]
    public void Nested_groups_read_their_inner_sizes_bottom_up()
    {
        // A column of two rows; rows size to their items, the column to its rows.
        using var scene = new UIScene(400, 400);
        var column = Add<VerticalLayoutGroup>(scene.Canvas(), "Column", new Vector2(200f, 300f));
        column.spacing = 10f;
        column.childForceExpandWidth = false;
        column.childForceExpandHeight = false;
        HorizontalLayoutGroup Row(string name)
        {
            // The starting size of 5×5 is replaced by the column, which sizes its rows from what
            // they prefer.
            var row = Add<HorizontalLayoutGroup>(column, name, new Vector2(5f, 5f));
            row.childForceExpandWidth = false;
            row.childForceExpandHeight = false;
            return row;
        }
        var row1 = Row("Row1");
        var a = Item(row1, "A", 50, 20);
        var b = Item(row1, "B", 70, 30);
        var row2 = Row("Row2");
        var c = Item(row2, "C", 40, 25);
        scene.Build();

        // The first row is 50 + 70 = 120 wide and as high as its tallest item, 30. The second
        // starts at 30 + 10 = 40.
        Assert.Equal((0f, 0f, 120f, 30f), Box(row1));
        Assert.Equal((0f, 40f, 40f, 25f), Box(row2));
        Assert.Equal((50f, 0f, 70f, 30f), Box(b));
        Assert.Equal((0f, 0f, 50f, 20f), Box(a));
        Assert.Equal(65f, column.preferredHeight);

        // The change is two levels below the column, which has to move from 30 + 10 + 25 = 65 to
        // 30 + 10 + 35 = 75 in one build.
        c.preferredWidth = 90f;
        c.preferredHeight = 35f;
        scene.Build();
        Assert.Equal((0f, 40f, 90f, 35f), Box(row2));
        Assert.Equal(75f, column.preferredHeight);
    }

    [Fact]
    public void A_group_under_a_plain_rectangle_follows_that_rectangle_in_the_same_update()
    {
        using var scene = new UIScene(400, 400);
        var column = Add<VerticalLayoutGroup>(scene.Canvas(), "Column", new Vector2(200f, 300f));
        column.childForceExpandHeight = false;
        // The cell has a layout element but no group, so the inner group gets its size from its
        // stretched anchors, not from the column.
        var cell = Item(column, "Cell", 10, 50);
        var inner = new SceneObject("Inner", typeof(RectTransform)).AddComponent<HorizontalLayoutGroup>();
        inner.transform.SetParent(cell.transform, false);
        var rt = inner.rectTransform;
        rt.anchorMin = Vector2.zero;
        rt.anchorMax = Vector2.one;
        rt.sizeDelta = Vector2.zero;
        var item = Item(inner, "Item", 10, 10, flexibleWidth: 1);
        scene.Build();
        Assert.Equal(200f, Box(item).width);

        column.rectTransform.sizeDelta = new Vector2(260f, 300f);
        // One build must first widen the cell and then lay out the inner group with the new width;
        // the reverse order would leave the item at 200.
        scene.Build();
        Assert.Equal(260f, Box(item).width);
    }

    [Fact]
    public void An_immediate_rebuild_lays_out_a_subtree_before_any_frame()
    {
        using var scene = new UIScene(400, 400);
        var (list, _) = GrowingList(scene);
        var items = Enumerable.Range(0, 4).Select(i => Item(list, "I" + i, 50, 20)).ToArray();

        // No build has run yet, so the sizes below come from this call alone. It has to include
        // the fitter on the root as well as the children.
        LayoutRebuilder.ForceRebuildLayoutImmediate(list.rectTransform);
        Assert.Equal(20f + 80f + 12f, list.rectTransform.rect.height);
        // Three items of 20, each followed by a gap of 4, below the top padding: 10 + 3 × 24 = 82.
        Assert.Equal(82f, Box(items[3]).top);
        Assert.Equal(200f, Box(items[3]).width);
    }

    [Fact]
    public void Layout_is_rebuilt_once_per_change_and_never_in_a_steady_frame()
    {
        using var scene = new UIScene(400, 400);
        var (list, _) = GrowingList(scene);
        var graphics = Enumerable.Range(0, 3).Select(i =>
        {
            var g = Add<SizedGraphic>(list, "G" + i, new Vector2(5f, 5f));
            g.preferredSize = new Vector2(40f, 10f * (i + 1));
            return g;
        }).ToArray();
        scene.Build();
        // The graphic counts its width calculations, and one pass over the list asks it once, so
        // the counter stands for the number of rebuilds.
        Assert.Equal(1, graphics[0].horizontalCalculations);
        Assert.Equal(20f + 60f + 8f, list.rectTransform.rect.height);

        // The first build is already done, so its allocations are not counted; the five steady
        // builds must allocate nothing on this thread.
        var before = GC.GetAllocatedBytesForCurrentThread();
        for (var i = 0; i < 5; i++) scene.Build();
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
        Assert.Equal(1, graphics[0].horizontalCalculations);

        // Several changes in one frame, from a graphic and from the group: one rebuild.
        graphics[1].preferredSize = new Vector2(40f, 50f);
        graphics[2].preferredSize = new Vector2(40f, 5f);
        list.spacing = 0f;
        scene.Build();
        // The second build shows that the first left no rebuild pending; otherwise the counter
        // would be 3.
        scene.Build();
        Assert.Equal(2, graphics[0].horizontalCalculations);
        Assert.Equal(20f + 10f + 50f + 5f, list.rectTransform.rect.height);

        // An explicit mark causes a rebuild even though no value has changed.
        LayoutRebuilder.MarkLayoutForRebuild(graphics[0].rectTransform);
        scene.Build();
        Assert.Equal(3, graphics[0].horizontalCalculations);

        // A colour change redraws the graphic but is no layout change.
        graphics[0].color = Color.red;
        scene.Build();
        Assert.Equal(3, graphics[0].horizontalCalculations);

        // Reordering the children is a change.
        graphics[2].transform.SetSiblingIndex(0);
        scene.Build();
        scene.Build();
        Assert.Equal(4, graphics[0].horizontalCalculations);
        // The moved graphic is now first, directly below the top padding of 10.
        Assert.Equal(10f, Box(graphics[2]).top);
    }

    [Fact]
    public void A_new_screen_size_relays_a_stretched_group_in_the_same_frame()
    {
        using var scene = new UIScene(400, 400);
        var canvas = scene.Canvas();
        // With the anchors at opposite corners, a size delta of zero makes the row fill the
        // canvas.
        var row = Add<HorizontalLayoutGroup>(canvas, "Row", Vector2.zero);
        row.rectTransform.anchorMin = Vector2.zero;
        row.rectTransform.anchorMax = Vector2.one;
        var a = Item(row, "A", 10, 10, flexibleWidth: 1);
        var b = Item(row, "B", 10, 10, flexibleWidth: 1);
        scene.Build();
        // Both prefer 10 and share the remaining 380 equally: 10 + 190 = 200. At a width of 600 it
        // is 10 + 290 = 300.
        Assert.Equal((200f, 200f), (Box(a).width, Box(b).left));

        scene.World.ScreenState.SetSize(600, 400);
        scene.Build();
        Assert.Equal((300f, 300f), (Box(a).width, Box(b).left));
    }

    [Fact]
    public void Layout_utility_takes_the_highest_priority_and_the_largest_value_among_equals()
    {
        using var scene = new UIScene(400, 400);
        var o = new SceneObject("O", typeof(RectTransform));
        var graphic = o.AddComponent<SizedGraphic>();
        graphic.preferredSize = new Vector2(80f, 30f);
        var rt = (RectTransform)o.transform;
        Assert.Equal(80f, LayoutUtility.GetPreferredWidth(rt));

        var low = o.AddComponent<LayoutElement>();
        // Priority 0 puts this element level with the graphic, so its 50 competes with 80 instead
        // of replacing it.
        low.layoutPriority = 0;
        low.preferredWidth = 50f;
        Assert.Equal(80f, LayoutUtility.GetPreferredWidth(rt)); // same priority, larger wins

        var high = o.AddComponent<LayoutElement>();
        high.preferredWidth = 20f;
        high.minWidth = 35f;
        Assert.Equal(35f, LayoutUtility.GetPreferredWidth(rt)); // priority 1 speaks; preferred is at least min
        // Axis 0 is horizontal and axis 1 vertical.
        Assert.Equal(35f, LayoutUtility.GetMinSize(rt, 0));
        Assert.Equal(30f, LayoutUtility.GetPreferredSize(rt, 1)); // high gives no height: the graphic's
        // None of the components offers a flexible height, so the result is the default of 0.
        Assert.Equal(0f, LayoutUtility.GetFlexibleHeight(rt));
        // The raw property is 20, without the raise to the minimum that GetPreferredWidth applies.
        // The out value names the component that supplied it.
        Assert.Equal(20f, LayoutUtility.GetLayoutProperty(rt, e => e.preferredWidth, 0f, out var source));
        Assert.Same(high, source);

        high.enabled = false;
        // A disabled component no longer counts, so the graphic's 80 wins again over the 50 of
        // equal priority.
        Assert.Equal(80f, LayoutUtility.GetPreferredWidth(rt));
    }
}
