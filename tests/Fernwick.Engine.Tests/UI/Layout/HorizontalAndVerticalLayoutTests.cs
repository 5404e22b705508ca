/*
 * Checks how row and column layout groups place and size their children along the main axis and
 * across it. Each test configures a group, adds items with stated preferred, minimum or flexible
 * sizes, builds the scene and compares the children's boxes. The cases cover the ways a group
 * spends its length: spare room goes to the alignment or to flexible children, and missing room
 * shrinks children towards their minimum. Others turn off the control of child sizes, or use
 * scale, reversed order and ignored children. Properties changed later take effect in the next
 * build.
 */
namespace Fernwick.Engine.Tests.UI.Layout;

using static LayoutScene;

public class HorizontalAndVerticalLayoutTests
{
    // Group 300×100 with padding l10 r20 t5 b15 and spacing 5; children prefer 40×20, 50×30, 60×40.
    // Preferred width 30 + 150 + 10 = 190, so 110 is left over and placed by the alignment; across,
    // the inner height is 80.
    [Theory]
    [InlineData(TextAnchor.UpperLeft, new float[] { 10, 55, 110 }, new float[] { 5, 5, 5 })]
    [InlineData(TextAnchor.UpperCenter, new float[] { 65, 110, 165 }, new float[] { 5, 5, 5 })]
    [InlineData(TextAnchor.UpperRight, new float[] { 120, 165, 220 }, new float[] { 5, 5, 5 })]
    [InlineData(TextAnchor.MiddleLeft, new float[] { 10, 55, 110 }, new float[] { 35, 30, 25 })]
    [InlineData(TextAnchor.MiddleCenter, new float[] { 65, 110, 165 }, new float[] { 35, 30, 25 })]
    [InlineData(TextAnchor.MiddleRight, new float[] { 120, 165, 220 }, new float[] { 35, 30, 25 })]
    [InlineData(TextAnchor.LowerLeft, new float[] { 10, 55, 110 }, new float[] { 65, 55, 45 })]
    [InlineData(TextAnchor.LowerCenter, new float[] { 65, 110, 165 }, new float[] { 65, 55, 45 })]
    [InlineData(TextAnchor.LowerRight, new float[] { 120, 165, 220 }, new float[] { 65, 55, 45 })]
    public void A_row_of_three_is_placed_by_padding_spacing_and_alignment(TextAnchor alignment, float[] lefts, float[] tops)
    {
        using var scene = new UIScene(400, 400);
        var group = Add<HorizontalLayoutGroup>(scene.Canvas(), "Row", new Vector2(300f, 100f));
        group.padding = new RectOffset(10, 20, 5, 15);
        // The order is left, right, top, bottom.
        group.spacing = 5f;
        // With forced expansion on, the spare room would go into the cells and leave the alignment
        // nothing to place.
        group.childForceExpandWidth = false;
        group.childForceExpandHeight = false;
        group.childAlignment = alignment;
        var items = new[] { Item(group, "A", 40, 20), Item(group, "B", 50, 30), Item(group, "C", 60, 40) };
        scene.Build();

        Assert.Equal(190f, group.preferredWidth);
        // Across the row the tallest child counts: 40 + 5 + 15 = 60.
        Assert.Equal(60f, group.preferredHeight);
        // For MiddleCenter the row starts at 10 + 110 / 2 = 65, followed by 65 + 40 + 5 = 110 and
        // 110 + 50 + 5 = 165. Across, the first child sits at 5 + (80 - 20) / 2 = 35.
        for (var i = 0; i < 3; i++)
            Assert.Equal((lefts[i], tops[i], 40f + 10 * i, 20f + 10 * i), Box(items[i]));
    }

    // The same with the axes swapped: group 100×300, children prefer 20×40, 30×50, 40×60.
    [Theory]
    [InlineData(TextAnchor.UpperLeft, new float[] { 10, 10, 10 }, new float[] { 5, 50, 105 })]
    [InlineData(TextAnchor.UpperCenter, new float[] { 35, 30, 25 }, new float[] { 5, 50, 105 })]
    [InlineData(TextAnchor.UpperRight, new float[] { 60, 50, 40 }, new float[] { 5, 50, 105 })]
    [InlineData(TextAnchor.MiddleLeft, new float[] { 10, 10, 10 }, new float[] { 65, 110, 165 })]
    [InlineData(TextAnchor.MiddleCenter, new float[] { 35, 30, 25 }, new float[] { 65, 110, 165 })]
    [InlineData(TextAnchor.MiddleRight, new float[] { 60, 50, 40 }, new float[] { 65, 110, 165 })]
    [InlineData(TextAnchor.LowerLeft, new float[] { 10, 10, 10 }, new float[] { 125, 170, 225 })]
    [InlineData(TextAnchor.LowerCenter, new float[] { 35, 30, 25 }, new float[] { 125, 170, 225 })]
    [InlineData(TextAnchor.LowerRight, new float[] { 60, 50, 40 }, new float[] { 125, 170, 225 })]
    public void A_column_of_three_is_placed_by_padding_spacing_and_alignment(TextAnchor alignment, float[] lefts, float[] tops)
    {
        using var scene = new UIScene(400, 400);
        var group = Add<VerticalLayoutGroup>(scene.Canvas(), "Column", new Vector2(100f, 300f));
        group.padding = new RectOffset(10, 20, 5, 15);
        group.spacing = 5f;
        group.childForceExpandWidth = false;
        group.childForceExpandHeight = false;
        group.childAlignment = alignment;
        var items = new[] { Item(group, "A", 20, 40), Item(group, "B", 30, 50), Item(group, "C", 40, 60) };
        scene.Build();

        // 20 padding + 150 children + 10 spacing = 180, which leaves 120 of the 300. Middle
        // alignment starts at 5 + 60 = 65 and lower alignment at 5 + 120 = 125.
        Assert.Equal(180f, group.preferredHeight);
        // The widest child, 40, plus 30 padding. The inner width is 100 - 30 = 70, so a child 20
        // wide is centred at 10 + 25 = 35.
        Assert.Equal(70f, group.preferredWidth);
        for (var i = 0; i < 3; i++)
            Assert.Equal((lefts[i], tops[i], 20f + 10 * i, 40f + 10 * i), Box(items[i]));
    }

    // Row 320 wide, spacing 10; children prefer 40, 60, 50 with flexible 1, 2 and none. Preferred
    // total 170, so 150 is shared by flexible weight: by 1, 2, 0 (50 a unit), or forced to at least
    // 1 each, by 1, 2, 1 (37.5 a unit). Across, a flexible child fills the inner height.
    [Theory]
    [InlineData(false, new float[] { 0, 100, 270 }, new float[] { 90, 160, 50 })]
    [InlineData(true, new float[] { 0, 87.5f, 232.5f }, new float[] { 77.5f, 135, 87.5f })]
    public void Room_left_over_is_shared_by_flexible_width(bool forceExpand, float[] lefts, float[] widths)
    {
        using var scene = new UIScene(400, 400);
        var group = Add<HorizontalLayoutGroup>(scene.Canvas(), "Row", new Vector2(320f, 80f));
        group.spacing = 10f;
        group.childForceExpandWidth = forceExpand;
        // Without forced height, B alone has a flexible height and is stretched to 80; the others
        // keep their preferred 20.
        group.childForceExpandHeight = false;
        var items = new[]
        {
            Item(group, "A", 40, 20, flexibleWidth: 1),
            Item(group, "B", 60, 20, flexibleWidth: 2, flexibleHeight: 1),
            Item(group, "C", 50, 20),
        };
        scene.Build();

        // Unforced widths are 40 + 50 = 90, 60 + 100 = 160 and 50. Forced ones are 40 + 37.5, 60 +
        // 75 and 50 + 37.5. Each left edge is the previous right edge plus 10.
        for (var i = 0; i < 3; i++)
        {
            var (left, _, width, height) = Box(items[i]);
            Assert.Equal((lefts[i], widths[i]), (left, width));
            Assert.Equal(i == 1 ? 80f : 20f, height);
        }
        // In both cases the last child ends at the row's right edge, so the 150 is used up.
        Assert.Equal(320f, lefts[2] + widths[2]);
    }

    [Fact]
    public void Without_room_for_preferred_sizes_children_shrink_between_min_and_preferred()
    {
        // Preferred 50 + 50 + 80 = 180, min 60: a 120 wide row is halfway, so each child gets
        // min + (preferred - min) / 2.
        using var scene = new UIScene(400, 400);
        var group = Add<HorizontalLayoutGroup>(scene.Canvas(), "Row", new Vector2(120f, 50f));
        group.childForceExpandWidth = false;
        var items = new[] { Item(group, "A", 50, 10, minWidth: 20), Item(group, "B", 50, 10, minWidth: 20), Item(group, "C", 80, 10, minWidth: 20) };
        scene.Build();

        // The factor is (120 - 60) / (180 - 60) = 0.5, so A and B get 20 + 15 = 35 and C gets 20 +
        // 30 = 50. Nothing is left over, and the children touch.
        Assert.Equal(new[] { 0f, 35f, 70f }, items.Select(i => Box(i).left));
        Assert.Equal(new[] { 35f, 35f, 50f }, items.Select(i => Box(i).width));
        // The group's own minimum is the sum of its children's, 3 × 20.
        Assert.Equal(60f, group.minWidth);
    }

    [Fact]
    public void Without_control_of_child_size_children_keep_their_sizes_and_move_inside_their_cells()
    {
        // Sizes 40×20, 50×30, 60×40 in a 300×100 row without padding: the layout elements' sizes are
        // not used. Forced expansion makes 150 / 3 = 50 extra per cell; centred, each child sits 25
        // into its cell.
        using var scene = new UIScene(400, 400);
        var group = Add<HorizontalLayoutGroup>(scene.Canvas(), "Row", new Vector2(300f, 100f));
        // With control off, the group reads a child's size from its rectangle and changes just the
        // position.
        group.childControlWidth = false;
        group.childControlHeight = false;
        group.childAlignment = TextAnchor.MiddleCenter;
        var items = new LayoutElement[3];
        for (var i = 0; i < 3; i++)
        {
            // A preferred size of 999 would overflow the row, so any use of the layout element
            // would show in the boxes.
            items[i] = Item(group, "I" + i, 999, 999);
            ((RectTransform)items[i].transform).sizeDelta = new Vector2(40 + 10 * i, 20 + 10 * i);
        }
        scene.Build();
        // The cells are 90, 100 and 110 wide and start at 0, 90 and 190; adding 25 to each gives
        // the left edges. Across, the first child sits at (100 - 20) / 2 = 40.
        Assert.Equal(new[] { (25f, 40f, 40f, 20f), (115f, 35f, 50f, 30f), (215f, 30f, 60f, 40f) }, items.Select(Box));

        group.childForceExpandWidth = false;
        scene.Build();
        // Without expansion the children stay together, and half of the spare 150 goes before
        // them: 75, then 75 + 40 and 115 + 50.
        Assert.Equal(new[] { 75f, 115f, 165f }, items.Select(i => Box(i).left));
        Assert.Equal(new[] { 40f, 50f, 60f }, items.Select(i => Box(i).width));

        // Someone else resizing a child the group does not size moves its neighbours.
        ((RectTransform)items[0].transform).sizeDelta = new Vector2(70f, 20f);
        scene.Build();
        // The children now take 180, so the row starts at 120 / 2 = 60. The build noticed the new
        // size although no property of the group was set.
        Assert.Equal(new[] { 60f, 130f, 180f }, items.Select(i => Box(i).left));
    }

    [Fact]
    public void Scale_reverse_order_and_ignored_children()
    {
        using var scene = new UIScene(400, 400);
        var group = Add<VerticalLayoutGroup>(scene.Canvas(), "Column", new Vector2(100f, 300f));
        group.childForceExpandHeight = false;
        group.childForceExpandWidth = false;
        // Makes a child's height count multiplied by its local scale, so B takes 100 instead of
        // 50.
        group.childScaleHeight = true;
        group.reverseArrangement = true;
        var a = Item(group, "A", 10, 40);
        var ignored = Item(group, "Ignored", 10, 500);
        // Left in the layout, this child would add 500 to the column and stand between the other
        // two.
        ignored.ignoreLayout = true;
        var b = Item(group, "B", 10, 50);
        b.transform.localScale = new Vector3(1f, 2f, 1f);
        // Read before the build, to show afterwards that the layout did not move the child.
        var ignoredBefore = ((RectTransform)ignored.transform).anchoredPosition;
        scene.Build();

        // Reversed: B first, taking 2 × 50 (its centre 50 below the top), then A.
        Assert.Equal(new Vector2(5f, -50f), ((RectTransform)b.transform).anchoredPosition);
        // A follows B's scaled height directly, as the spacing is 0.
        Assert.Equal(100f, Box(a).top);
        // 40 + 2 × 50; the ignored 500 is not part of it.
        Assert.Equal(140f, group.preferredHeight);
        Assert.Equal(ignoredBefore, ((RectTransform)ignored.transform).anchoredPosition);
        Assert.Equal(10f, Box(ignored).width);
    }
}
