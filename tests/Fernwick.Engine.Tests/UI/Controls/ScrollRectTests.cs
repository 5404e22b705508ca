/*
 * Drives a ScrollRect through its pointer handlers and through frames, and compares the content's
 * position with worked numbers. Rig builds the view and the content and records change reports.
 * Drags and wheel turns move the content at once, while springing back, gliding and updating the
 * scrollbar need Scene.Step. For the default 300 high content in the 100 high view, Y runs from
 * -100 at the top to 100 at the bottom, so the vertical normalised position is (100 - Y) / 200.
 */
namespace Fernwick.Engine.Tests.UI.Controls;

public class ScrollRectTests
{
    /// <summary>
    /// The expected values below are integrated with the driver's own frame time, so they follow
    /// the same steps as the control.
    /// </summary>
    const float Dt = HeadlessDriver.DefaultFrameTime;

    /// <summary>
    /// A 100×100 view over screen x 50..150, y 0..100, and a 100×300 content (view-local y from -250
    /// to 50: its top at the view's top), scrolling vertically.
    /// </summary>
    sealed class Rig : IDisposable
    {
        public readonly ControlScene Scene = new();
        public readonly ScrollRect Scroll;
        public readonly RectTransform Content;
        public readonly List<Vector2> Changes = [];

        public Rig(ScrollRect.MovementType movement, bool inertia = false, Vector2? contentSize = null)
        {
            var view = ControlScene.Rect("View", Scene.Screen, new Vector2(100f, 100f));
            var size = contentSize ?? new Vector2(100f, 300f);
            // Puts the content's top at the view's top, 50 above its centre, whatever the height:
            // 50 - 300 / 2 = -100.
            Content = ControlScene.Rect("Content", view, size, new Vector2(0f, 50f - size.y / 2f));
            Scroll = view.sceneObject.AddComponent<ScrollRect>()!;
            Scroll.content = Content;
            // Giving a content size also turns on horizontal scrolling; without one only the
            // vertical axis moves.
            Scroll.horizontal = contentSize is not null;
            Scroll.movementType = movement;
            Scroll.inertia = inertia;
            // Runs one frame before the listener is added, so that changes from setting up are not
            // recorded.
            Scene.Step();
            Scroll.onValueChanged.AddListener(Changes.Add);
        }

        public float Y => Content.anchoredPosition.y;

        /// <summary>Begins a drag at (100, 50) and drags to (100 + dx, 50 + dy).</summary>
        public PointerEventData Drag(float dx, float dy)
        {
            var p = ControlScene.Pointer(100f, 50f);
            // The handlers are called in the order of a real drag: potential drag, begin, then
            // drag.
            Scroll.OnInitializePotentialDrag(p);
            Scroll.OnBeginDrag(p);
            p.position = new Vector2(100f + dx, 50f + dy);
            Scroll.OnDrag(p);
            // The same event object is returned so that a test can move it further and end the
            // drag with it.
            return p;
        }

        public void Dispose() => Scene.Dispose();
    }

    [Fact]
    public void A_drag_moves_the_content_with_the_pointer()
    {
        using var rig = new Rig(ScrollRect.MovementType.Clamped);
        var p = rig.Drag(0f, 30f);
        Assert.Equal(-70f, rig.Y);
        p.position = new Vector2(100f, 60f);
        rig.Scroll.OnDrag(p);
        // The offset counts from where the drag began and not from the last event: 60 - 50 = 10,
        // so Y is -100 + 10.
        Assert.Equal(-90f, rig.Y);
        Assert.Equal(0f, rig.Content.anchoredPosition.x); // horizontal is off
        rig.Scroll.OnEndDrag(p);
        Assert.False(rig.Scroll.isDragging);
    }

    [Theory]
    [InlineData(250f, 100f)]   // pulled up past the bottom edge
    [InlineData(-40f, -100f)]  // pulled down past the top edge
    public void Clamped_content_stops_at_the_edges(float dy, float expected)
    {
        using var rig = new Rig(ScrollRect.MovementType.Clamped);
        rig.Drag(0f, dy);
        // Unclamped, the content would be at -100 + 250 = 150 or -100 - 40 = -140; the nearest
        // edge is 100 or -100.
        Assert.Equal(expected, rig.Y, 3);
        rig.Scene.Step(3);
        Assert.Equal(expected, rig.Y, 3);
    }

    [Fact]
    public void Unrestricted_content_follows_the_pointer_past_the_edges()
    {
        using var rig = new Rig(ScrollRect.MovementType.Unrestricted);
        rig.Drag(0f, 250f);
        // -100 + 250 = 150, which is 50 past the bottom edge, and later frames do not pull it
        // back.
        Assert.Equal(150f, rig.Y);
        rig.Scene.Step(5);
        Assert.Equal(150f, rig.Y);
    }

    [Fact]
    public void Elastic_content_gives_way_less_past_an_edge_and_springs_back_over_frames()
    {
        using var rig = new Rig(ScrollRect.MovementType.Elastic);
        var p = rig.Drag(0f, 250f);
        // 50 past the edge of a 100-high view moves (1 - 1 / (50 × 0.55 / 100 + 1)) × 100.
        var over = (1f - 1f / (50f * 0.55f / 100f + 1f)) * 100f;
        // The 50 units past the edge shrink to about 21.6, so Y is about 121.6.
        Assert.Equal(100f + over, rig.Y, 3);
        rig.Scroll.OnEndDrag(p);

        float expected = rig.Y, speed = 0f;
        for (var frame = 0; frame < 4; frame++)
        {
            // Repeats the control's spring step by step: a smooth time of 0.1 towards the edge at
            // 100, with the speed carried from frame to frame.
            expected = MathUtil.SmoothDamp(expected, 100f, ref speed, 0.1f, float.PositiveInfinity, Dt);
            // Speeds below 1 are cut to zero after the move. Leaving this out would let the
            // expected values drift from the control's.
            if (MathF.Abs(speed) < 1f) speed = 0f;
            rig.Scene.Step();
            Assert.Equal(expected, rig.Y, 3);
            Assert.Equal(speed, rig.Scroll.velocity.y, 2);
        }
        Assert.True(rig.Y < 100f + over && rig.Y > 100f);
        // The spring only approaches the edge, so the end is compared to one decimal.
        rig.Scene.Step(120);
        Assert.Equal(100f, rig.Y, 1);
    }

    [Fact]
    public void Inertia_keeps_the_content_gliding_and_slows_it_by_the_deceleration_rate()
    {
        // The content is 3000 high so that the glide cannot reach an edge, where clamping would
        // end it early.
        using var rig = new Rig(ScrollRect.MovementType.Clamped, inertia: true, contentSize: new Vector2(100f, 3000f));
        rig.Scroll.velocity = new Vector2(0f, 640f);
        var y = rig.Y;
        var v = 640f;
        for (var frame = 0; frame < 3; frame++)
        {
            // The speed is reduced before it moves the content; the other order would put each
            // position slightly too far. The rate is per second, so 13.5 % of the speed is left
            // after one second.
            v *= MathF.Pow(0.135f, Dt);
            y += v * Dt;
            rig.Scene.Step();
            Assert.Equal(v, rig.Scroll.velocity.y, 2);
            Assert.Equal(y, rig.Y, 3);
        }
        rig.Scene.Step(64 * 4);
        // Decay alone would leave a small remainder, so an exact zero depends on low speeds being
        // cut off.
        Assert.Equal(Vector2.zero, rig.Scroll.velocity);
        var stopped = rig.Y;
        rig.Scene.Step();
        Assert.Equal(stopped, rig.Y);

        rig.Scroll.velocity = new Vector2(0f, 300f);
        // Clears the speed before a frame can use it, so the content stays where it had stopped.
        rig.Scroll.StopMovement();
        rig.Scene.Step();
        Assert.Equal(stopped, rig.Y);
    }

    [Fact]
    public void A_drag_over_frames_leaves_a_velocity_that_glides_on_after_release()
    {
        using var rig = new Rig(ScrollRect.MovementType.Clamped, inertia: true, contentSize: new Vector2(100f, 3000f));
        var p = rig.Drag(0f, 0f);
        for (var i = 1; i <= 10; i++)
        {
            p.position = new Vector2(100f, 50f + 4f * i);
            rig.Scroll.OnDrag(p);
            // The speed is worked out in frames during the drag, so a frame must run after each
            // move of 4 pixels. Dragging without frames would give no measured movement over time.
            rig.Scene.Step();
        }
        rig.Scroll.OnEndDrag(p);
        var released = rig.Y;
        Assert.True(rig.Scroll.velocity.y > 0f);
        rig.Scene.Step();
        Assert.True(rig.Y > released);
    }

    [Fact]
    public void The_wheel_scrolls_by_the_sensitivity_and_clamps()
    {
        using var rig = new Rig(ScrollRect.MovementType.Clamped);
        rig.Scroll.scrollSensitivity = 20f;
        rig.Scroll.OnScroll(new PointerEventData { scrollDelta = new Vector2(0f, -2f) });
        // Turning the wheel down by 2 at sensitivity 20 moves the content up by 40, from -100 to
        // -60.
        Assert.Equal(-60f, rig.Y);
        rig.Scroll.OnScroll(new PointerEventData { scrollDelta = new Vector2(0f, 5f) });
        // 5 × 20 = 100 the other way would give -160, which is clamped to the top at -100.
        Assert.Equal(-100f, rig.Y);
    }

    [Fact]
    public void The_normalised_position_round_trips_and_places_the_content()
    {
        using var rig = new Rig(ScrollRect.MovementType.Elastic, contentSize: new Vector2(300f, 300f));
        // The content starts with its top in view, and 1 means the top.
        Assert.Equal(1f, rig.Scroll.verticalNormalizedPosition, 4);

        // Content of 300 in a view of 100 has 200 to travel on each axis, so the position is 100 -
        // 200 × normalised: 0.25 gives 50 and 0.75 gives -50.
        var cases = new (Vector2 normalized, Vector2 anchored)[]
        {
            (new Vector2(0f, 0f), new Vector2(100f, 100f)),
            (new Vector2(1f, 1f), new Vector2(-100f, -100f)),
            (new Vector2(0.25f, 0.75f), new Vector2(50f, -50f)),
        };
        foreach (var (normalized, anchored) in cases)
        {
            rig.Scroll.normalizedPosition = normalized;
            Assert.Equal(anchored.x, rig.Content.anchoredPosition.x, 3);
            Assert.Equal(anchored.y, rig.Content.anchoredPosition.y, 3);
            Assert.Equal(normalized.x, rig.Scroll.horizontalNormalizedPosition, 4);
            Assert.Equal(normalized.y, rig.Scroll.verticalNormalizedPosition, 4);
        }
        // Sets one axis alone; halfway along the travel is 0.
        rig.Scroll.horizontalNormalizedPosition = 0.5f;
        Assert.Equal(0f, rig.Content.anchoredPosition.x, 3);
    }

    [Fact]
    public void Content_smaller_than_the_view_counts_as_view_sized_and_is_placed_by_its_pivot()
    {
        // Built at y 25 (top at the view's top); with a centred pivot it is pulled to the centre.
        using var rig = new Rig(ScrollRect.MovementType.Clamped, contentSize: new Vector2(50f, 50f));
        Assert.Equal(new Vector2(0f, 0f), rig.Content.anchoredPosition);
        rig.Drag(30f, 30f);
        Assert.Equal(new Vector2(0f, 0f), rig.Content.anchoredPosition);
        // Nothing is hidden, so there is no travel to divide by, and the position reads 0 on both
        // axes.
        Assert.Equal(new Vector2(0f, 0f), rig.Scroll.normalizedPosition);
    }

    [Fact]
    public void Value_changed_reports_the_normalised_position_once_per_frame_that_moved()
    {
        using var rig = new Rig(ScrollRect.MovementType.Clamped);
        rig.Scene.Step();
        // A frame without movement reports nothing.
        Assert.Empty(rig.Changes);
        var p = rig.Drag(0f, 100f);
        rig.Scene.Step();
        Assert.Single(rig.Changes);
        // The drag moved Y from -100 to 0, the middle of the travel.
        Assert.Equal(0.5f, rig.Changes[0].y, 4);
        Assert.Equal(0f, rig.Changes[0].x);
        rig.Scroll.OnEndDrag(p);
        // Letting go and running idle frames must not add another report.
        rig.Scene.Step(2);
        Assert.Single(rig.Changes);
    }

    [Fact]
    public void Scrollbars_show_the_position_and_size_and_move_the_content()
    {
        using var rig = new Rig(ScrollRect.MovementType.Clamped);
        var bar = rig.Scene.Control<Scrollbar>("Bar");
        bar.direction = Scrollbar.Direction.BottomToTop;
        bar.handleRect = ControlScene.Rect("Handle", bar.transform);
        rig.Scroll.verticalScrollbar = bar;

        rig.Scene.Step();
        Assert.Equal(1f, bar.value, 4);
        // The handle covers the visible share of the content, 100 / 300.
        Assert.Equal(1f / 3f, bar.size, 4);

        bar.value = 0f;
        // Setting the bar moves the content at once, before a frame runs.
        Assert.Equal(100f, rig.Y, 3);
        rig.Scene.Step();
        // The frame writes the position back to the bar, which must agree with the value just set
        // and not undo it.
        Assert.Equal(0f, bar.value, 4);
        Assert.Equal(0f, rig.Changes[^1].y, 4);

        rig.Scroll.verticalScrollbar = null;
        bar.value = 1f;
        // Once detached, the bar no longer moves the content, which stays at the bottom.
        Assert.Equal(100f, rig.Y, 3);
    }
}
