/*
 * Checks how a scrollbar turns its value, size and direction into handle anchors, and how pointer
 * events turn back into a value. Build wires a bar, sliding area and handle over a 200×100 screen,
 * then each test calls the pointer handlers directly instead of going through an input system.
 * Paging depends on frames, so that test also steps the scene between reads.
 */
namespace Fernwick.Engine.Tests.UI.Controls;

public class ScrollbarTests
{
    /// <summary>A scrollbar over the whole 200×100 screen with a handle in a stretched sliding area.</summary>
    static (Scrollbar bar, RectTransform handle) Build(ControlScene scene, Scrollbar.Direction direction, float size)
    {
        var bar = scene.Control<Scrollbar>("Scrollbar");
        var area = ControlScene.Rect("Sliding Area", bar.transform);
        var handle = ControlScene.Rect("Handle", area);
        bar.direction = direction;
        bar.size = size;
        bar.handleRect = handle;
        return (bar, handle);
    }

    /// <summary>
    /// The handle's lower edge is value × (1 − size) along the direction of travel: 0.5 × 0.75 =
    /// 0.375, and adding the size gives 0.625. Reversed directions measure from the far end, so
    /// value 0 puts a RightToLeft handle at 0.75..1. The cross axis stays stretched over 0..1.
    /// </summary>
    [Theory]
    [InlineData(Scrollbar.Direction.LeftToRight, 0.25f, 0.5f, 0.375f, 0.625f)]
    [InlineData(Scrollbar.Direction.RightToLeft, 0.25f, 0f, 0.75f, 1f)]
    [InlineData(Scrollbar.Direction.BottomToTop, 0.5f, 1f, 0.5f, 1f)]
    [InlineData(Scrollbar.Direction.TopToBottom, 0.5f, 1f, 0f, 0.5f)]
    public void The_handle_covers_size_of_the_track_placed_by_value(Scrollbar.Direction direction, float size, float value, float min, float max)
    {
        using var scene = new ControlScene();
        var (bar, handle) = Build(scene, direction, size);
        bar.value = value;
        var axis = direction is Scrollbar.Direction.LeftToRight or Scrollbar.Direction.RightToLeft ? 0 : 1;
        Assert.Equal(min, handle.anchorMin[axis], 5);
        Assert.Equal(max, handle.anchorMax[axis], 5);
        Assert.Equal(0f, handle.anchorMin[1 - axis]);
        Assert.Equal(1f, handle.anchorMax[1 - axis]);
    }

    [Fact]
    public void Steps_snap_the_value_and_only_real_changes_are_reported()
    {
        using var scene = new ControlScene();
        var (bar, _) = Build(scene, Scrollbar.Direction.LeftToRight, 0.2f);
        var seen = new List<float>();
        bar.onValueChanged.AddListener(seen.Add);
        bar.numberOfSteps = 5; // 0, 0.25, 0.5, 0.75, 1

        // Five steps leave four intervals, so 0.3 × 4 = 1.2 rounds to step 1, which is 0.25.
        // Setting 0.2 lands on 0.25 again and 2 clamps to the 1 already held, so six sets give
        // only four events.
        var cases = new (float set, float expected)[] { (0.3f, 0.25f), (0.2f, 0.25f), (0.4f, 0.5f), (0.9f, 1f), (2f, 1f), (-1f, 0f) };
        foreach (var (set, expected) in cases)
        {
            bar.value = set;
            Assert.Equal(expected, bar.value);
        }
        Assert.Equal([0.25f, 0.5f, 1f, 0f], seen);
        bar.SetValueWithoutNotify(0.8f);
        Assert.Equal(0.75f, bar.value);
        Assert.Equal(4, seen.Count);
    }

    [Fact]
    public void Dragging_the_handle_keeps_the_grabbed_point_under_the_pointer()
    {
        using var scene = new ControlScene();
        var (bar, handle) = Build(scene, Scrollbar.Direction.LeftToRight, 0.25f);
        // The handle spans 0..50 of the 200-pixel track; the free travel is 150.
        var press = ControlScene.Pointer(10f, 50f);
        bar.OnPointerDown(press);
        bar.OnBeginDrag(press);
        // The pointer moves 75 of the 150 pixels of travel, giving 0.5. The press was 15 pixels
        // left of the handle's centre, and that offset must survive the drag.
        press.position = new Vector2(85f, 50f);
        bar.OnDrag(press);
        Assert.Equal(0.5f, bar.value, 5);
        Assert.Equal(0.375f, handle.anchorMin.x, 5);
        press.position = new Vector2(400f, 50f);
        bar.OnDrag(press);
        Assert.Equal(1f, bar.value);

        bar.direction = Scrollbar.Direction.RightToLeft;
        var grab = ControlScene.Pointer(10f, 50f); // on the handle, now at 0..50 again
        bar.OnBeginDrag(grab);
        // The handle travels the full 150 pixels to the right end, which is value 0 in this
        // direction.
        grab.position = new Vector2(160f, 50f);
        bar.OnDrag(grab);
        Assert.Equal(0f, bar.value, 5);
    }

    [Fact]
    public void Holding_the_track_beside_the_handle_pages_towards_the_pointer_frame_by_frame()
    {
        using var scene = new ControlScene();
        var (bar, _) = Build(scene, Scrollbar.Direction.LeftToRight, 0.25f);
        var press = ControlScene.Pointer(190f, 50f);
        bar.OnPointerDown(press);
        // The press itself already pages once by the bar's size, so the first entry is 0.25 before
        // any frame has run.
        var seen = new List<float> { bar.value };
        for (var i = 0; i < 4; i++)
        {
            scene.Step();
            seen.Add(bar.value);
        }
        // Paging ends at 1 because the handle then spans 150..200 and has reached the pointer at
        // 190.
        Assert.Equal([0.25f, 0.5f, 0.75f, 1f, 1f], seen);

        // The press is still held, so moving its position to the other side of the handle reverses
        // the paging without a new event. After the release, further frames change nothing,
        // although 10 is still beside the handle.
        press.position = new Vector2(10f, 50f);
        scene.Step();
        Assert.Equal(0.75f, bar.value);
        bar.OnPointerUp(press);
        scene.Step(3);
        Assert.Equal(0.75f, bar.value);
    }
}
