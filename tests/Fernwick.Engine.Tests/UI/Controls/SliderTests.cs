/*
 * Checks how a slider maps pointer positions to values, and values to the anchors of its fill and
 * handle. Build lays out the parts over a 200×100 screen, so a pointer coordinate divided by 200
 * or 100 is the normalized position. A press beside the handle jumps to the pointer, whereas a
 * press on it keeps the grab offset for the drags that follow. Values are clamped, optionally
 * rounded, and reported only when they change.
 */
namespace Fernwick.Engine.Tests.UI.Controls;

public class SliderTests
{
    /// <summary>A slider over the whole 200×100 screen: fill and handle areas stretched over it, a handle and a fill in them.</summary>
    static (Slider slider, RectTransform fill, RectTransform handle) Build(ControlScene scene, Slider.Direction direction, float min = 0f, float max = 10f)
    {
        var slider = scene.Control<Slider>("Slider");
        var fillArea = ControlScene.Rect("Fill Area", slider.transform);
        var fill = ControlScene.Rect("Fill", fillArea);
        var handleArea = ControlScene.Rect("Handle Area", slider.transform);
        var handle = ControlScene.Rect("Handle", handleArea, new Vector2(10f, 10f));
        slider.direction = direction;
        slider.minValue = min;
        slider.maxValue = max;
        slider.fillRect = fill;
        slider.handleRect = handle;
        return (slider, fill, handle);
    }

    /// <summary>
    /// With the range 0..10, x 50 of 200 is a quarter and gives 2.5; a reversed direction counts
    /// from the other end and gives 7.5. Vertical directions use y over 100 instead. Positions
    /// outside the area clamp to the nearest end, so y 130 is 0 for TopToBottom.
    /// </summary>
    [Theory]
    [InlineData(Slider.Direction.LeftToRight, 50f, 25f, 2.5f)]
    [InlineData(Slider.Direction.RightToLeft, 50f, 25f, 7.5f)]
    [InlineData(Slider.Direction.BottomToTop, 50f, 25f, 2.5f)]
    [InlineData(Slider.Direction.TopToBottom, 50f, 25f, 7.5f)]
    [InlineData(Slider.Direction.LeftToRight, -20f, 50f, 0f)]
    [InlineData(Slider.Direction.LeftToRight, 260f, 50f, 10f)]
    [InlineData(Slider.Direction.TopToBottom, 10f, 130f, 0f)]
    [InlineData(Slider.Direction.BottomToTop, 10f, 100f, 10f)]
    public void A_press_sets_the_value_from_the_pointer_in_the_handle_area(Slider.Direction direction, float x, float y, float expected)
    {
        using var scene = new ControlScene();
        var (slider, _, _) = Build(scene, direction);
        var seen = new List<float>();
        slider.onValueChanged.AddListener(seen.Add);
        // Starting at 5 makes every expected value a real change, including 0, so exactly one
        // event is due. It also keeps the handle in the middle, away from the pressed points.
        slider.SetValueWithoutNotify(5f);

        slider.OnPointerDown(ControlScene.Pointer(x, y));
        Assert.Equal(expected, slider.value, 4);
        Assert.Equal([expected], seen.Select(v => MathF.Round(v, 4)));
        Assert.Equal(Selectable.SelectionState.Pressed, slider.currentSelectionState);
    }

    [Fact]
    public void Dragging_follows_the_pointer_and_places_fill_and_handle_by_anchors()
    {
        using var scene = new ControlScene();
        var (slider, fill, handle) = Build(scene, Slider.Direction.LeftToRight);
        // The handle is centred on x 0 here, so pressing at 20 misses it and no grab offset is
        // carried into the drag.
        slider.OnPointerDown(ControlScene.Pointer(20f, 50f));
        var drag = ControlScene.Pointer(150f, 50f);
        slider.OnDrag(drag);
        Assert.Equal(7.5f, slider.value);
        Assert.Equal(0.75f, slider.normalizedValue);
        Assert.Equal(new Vector2(0f, 0f), fill.anchorMin);
        Assert.Equal(new Vector2(0.75f, 1f), fill.anchorMax);
        Assert.Equal(new Vector2(0.75f, 0f), handle.anchorMin);
        Assert.Equal(new Vector2(0.75f, 1f), handle.anchorMax);
        var world = new Vector3[4];
        handle.GetWorldCorners(world);
        // Corners 0 and 2 are diagonal opposites, so their mean is the handle's centre: 0.75 × 200
        // = 150.
        Assert.Equal(150f, (world[0].x + world[2].x) / 2f, 3);

        // Changing direction keeps the value and moves only the anchors. The fill now hangs from
        // the top, covering 1 − 0.75 = 0.25 up to 1.
        slider.direction = Slider.Direction.TopToBottom;
        Assert.Equal(new Vector2(0f, 0.25f), fill.anchorMin);
        Assert.Equal(new Vector2(1f, 1f), fill.anchorMax);
        Assert.Equal(new Vector2(0f, 0.25f), handle.anchorMin);
        Assert.Equal(new Vector2(1f, 0.25f), handle.anchorMax);

        // Neither drag may count: the first uses the right button and the second comes while the
        // slider is disabled. If obeyed, they would give 5 and 10.
        slider.OnDrag(ControlScene.Pointer(150f, 50f, PointerEventData.InputButton.Right));
        slider.interactable = false;
        slider.OnDrag(ControlScene.Pointer(0f, 0f));
        Assert.Equal(7.5f, slider.value);
    }

    [Fact]
    public void Whole_numbers_round_and_values_are_clamped_to_the_range()
    {
        using var scene = new ControlScene();
        var (slider, _, _) = Build(scene, Slider.Direction.LeftToRight, 2f, 6f);
        var seen = new List<float>();
        slider.onValueChanged.AddListener(seen.Add);

        slider.value = 9f;
        slider.value = -1f;
        slider.wholeNumbers = true;
        // The value was 2, so the rounded 3 is a change and is reported.
        slider.OnPointerDown(ControlScene.Pointer(64f, 50f)); // 0.32 of 2..6 = 3.28
        slider.value = 4.4f;
        slider.value = 4.2f; // rounds to the same 4: no event
        // Lowering the maximum below the current 4 pulls the value down to 3 and reports it like
        // any other change.
        slider.maxValue = 3f; // re-clamps
        Assert.Equal([6f, 2f, 3f, 4f, 3f], seen);
        Assert.Equal(1f, slider.normalizedValue);
        slider.normalizedValue = 0.5f;
        Assert.Equal(2f, slider.value); // 2.5 rounds to even
    }

    [Fact]
    public void Sliders_follow_the_pointer_from_the_first_pixel()
    {
        using var scene = new ControlScene();
        var (slider, _, _) = Build(scene, Slider.Direction.LeftToRight);
        var data = ControlScene.Pointer(0f, 0f);
        // The slider switches off the drag threshold in the event data before a drag begins, so
        // even the smallest movement counts.
        slider.OnInitializePotentialDrag(data);
        Assert.False(data.useDragThreshold);
    }

    [Fact]
    public void Grabbing_the_handle_keeps_the_grabbed_point_under_the_pointer()
    {
        using var scene = new ControlScene();
        var (slider, _, _) = Build(scene, Slider.Direction.LeftToRight);
        slider.value = 5f; // the handle is centred on x 100
        // The handle is 10 pixels wide and spans 95..105, so this press grabs it 3 pixels right of
        // centre. Jumping to the pointer would give 5.15 instead of 5.
        var p = ControlScene.Pointer(103f, 50f);
        slider.OnPointerDown(p);
        Assert.Equal(5f, slider.value);
        // Subtracting the 3-pixel offset puts the centre at 150, which is 7.5.
        p.position = new Vector2(153f, 50f);
        slider.OnDrag(p);
        Assert.Equal(7.5f, slider.value, 4);
    }
}
