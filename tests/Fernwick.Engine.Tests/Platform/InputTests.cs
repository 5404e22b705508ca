/*
 * Checks how key, mouse, wheel and touch changes written to a world's InputState are read through
 * the static Input class. A change is visible at once, and advancing the world by a frame clears
 * the one-frame signals and moves touches to their next phase. The order of writing, looking and
 * advancing is therefore what each test is about. Several tests collect readings as text, so a
 * whole sequence can be compared at once.
 */
namespace Fernwick.Engine.Tests.Platform;

public class InputTests
{
    /// <summary>
    /// Ends the current input frame; the length matters only to tests that check touch times, and
    /// those use their own step.
    /// </summary>
    static void NextFrame(World world) => world.Frame(1f / 60f);

    [Fact]
    public void Keys_report_down_and_up_only_in_the_frame_after_the_change()
    {
        using var world = new World();
        var input = world.InputState;
        var seen = new List<string>();
        void Look() => seen.Add($"{Input.GetKeyDown(KeyCode.Escape)}/{Input.GetKey(KeyCode.Escape)}/{Input.GetKeyUp(KeyCode.Escape)}/{Input.anyKeyDown}");

        input.PressKey(KeyCode.Escape);
        // If this counted as a new press, it would still have to vanish after one frame, as the
        // second reading shows down as false.
        input.PressKey(KeyCode.Escape); // a repeat while held is no new press
        Look(); NextFrame(world);
        Look(); NextFrame(world);
        input.ReleaseKey(KeyCode.Escape);
        Look(); NextFrame(world);
        Look();

        Assert.Equal(new[] { "True/True/False/True", "False/True/False/False", "False/False/True/False", "False/False/False/False" }, seen);
    }

    [Fact]
    public void A_click_within_one_frame_shows_both_down_and_up_and_the_wheel_lasts_one_frame()
    {
        using var world = new World();
        var input = world.InputState;

        input.PressMouseButton(1);
        input.ReleaseMouseButton(1);
        input.AddWheelDelta(0.1f);
        input.AddWheelDelta(0.2f);

        Assert.True(Input.GetMouseButtonDown(1));
        // Down and up are remembered separately from the held state, so a click finished between
        // two frames is not lost although the button already reads as not held.
        Assert.True(Input.GetMouseButtonUp(1));
        Assert.False(Input.GetMouseButton(1));
        Assert.True(Input.GetKeyDown(KeyCode.Mouse1));
        // Wheel steps within a frame add up, 0.1 + 0.2, and are compared to five decimals because
        // of float rounding.
        Assert.Equal(0.3f, Input.GetAxis("Mouse ScrollWheel"), 5);

        NextFrame(world);

        Assert.False(Input.GetMouseButtonDown(1));
        Assert.False(Input.GetMouseButtonUp(1));
        Assert.Equal(0f, Input.GetAxis("Mouse ScrollWheel"));
    }

    [Theory]
    [InlineData(-1)]
    [InlineData(7)]
    public void Mouse_buttons_out_of_range_read_false_and_cannot_be_written(int button)
    {
        using var world = new World();
        Assert.False(Input.GetMouseButton(button));
        Assert.False(Input.GetMouseButtonDown(button));
        // Reading a missing button is harmless and gives false, but writing one throws.
        Assert.Throws<ArgumentOutOfRangeException>(() => world.InputState.PressMouseButton(button));
    }

    [Fact]
    public void An_unknown_axis_reads_zero_and_is_reported_once()
    {
        using var world = new World();
        using var log = Log.Capture();

        Assert.Equal(0f, Input.GetAxis("Horizontal"));
        Assert.Equal(0f, Input.GetAxis("Horizontal"));

        // Two reads leave one warning, so code that polls an undefined axis every frame does not
        // flood the log.
        Assert.Equal(new[] { "Input axis \"Horizontal\" is not defined; it reads 0." }, log.Messages(LogLevel.Warning));
    }

    /// <summary>One finger's life, frame by frame: what each frame sees (phase, position, delta, seconds
    /// since the previous change), with frames of a quarter second.</summary>
    [Fact]
    public void A_touch_goes_through_its_phases_one_frame_at_a_time()
    {
        using var world = new World();
        var input = world.InputState;
        var seen = new List<string>();
        void Look() => seen.Add(Input.touchCount == 0 ? "none"
            : $"{Input.GetTouch(0).phase} {Input.GetTouch(0).position.x} {Input.GetTouch(0).deltaPosition.x} {Input.GetTouch(0).deltaTime}");
        void Frame() => world.Frame(0.25f);

        input.BeginTouch(5, new Vector2(10, 20));
        Look(); Frame();
        Look(); Frame();
        input.MoveTouch(5, new Vector2(13, 20));
        // Two moves in one frame merge into a single Moved reading: from 10 to 15, delta 5, and
        // 0.5 seconds since the touch began two frames earlier.
        input.MoveTouch(5, new Vector2(15, 20));
        Look(); Frame();
        Look(); Frame(); Frame();
        // Three frames have passed since the move, giving 0.75 seconds, and the end position adds
        // a last delta of 1.
        input.EndTouch(5, new Vector2(16, 20));
        Look(); Frame();
        Look();

        Assert.Equal(new[] { "Began 10 0 0", "Stationary 10 0 0", "Moved 15 5 0.5", "Stationary 15 0 0.5", "Ended 16 1 0.75", "none" }, seen);
    }

    [Fact]
    public void A_tap_shorter_than_a_frame_is_seen_beginning_then_ending()
    {
        using var world = new World();
        var input = world.InputState;

        input.BeginTouch(0, new Vector2(50, 60));
        // The touch is already over, but its end is held back one frame so that readers see Began
        // first. Mouse button 0 follows the touch, so its up signal waits as well, unlike a real
        // click within one frame.
        input.EndTouch(0);

        Assert.Equal(TouchPhase.Began, Input.GetTouch(0).phase);
        Assert.True(Input.GetMouseButtonDown(0));
        Assert.False(Input.GetMouseButtonUp(0));
        NextFrame(world);
        Assert.Equal(TouchPhase.Ended, Input.GetTouch(0).phase);
        Assert.True(Input.GetMouseButtonUp(0));
        NextFrame(world);
        Assert.Equal(0, Input.touchCount);
        Assert.False(Input.GetMouseButtonUp(0));
    }

    [Fact]
    public void The_first_finger_drives_the_pointer_and_mouse_button_zero()
    {
        using var world = new World();
        var input = world.InputState;

        input.BeginTouch(1, new Vector2(100, 100));
        input.BeginTouch(2, new Vector2(300, 100));
        NextFrame(world);
        // The second finger moves too, but the pointer must stay with finger 1 and end at (90,
        // 100).
        input.MoveTouch(2, new Vector2(310, 100));
        input.MoveTouch(1, new Vector2(90, 100));

        Assert.Equal(new Vector3(90, 100, 0), Input.mousePosition);
        Assert.Equal(2, Input.touchCount);
        Assert.Equal(new[] { 1, 2 }, Input.touches.Select(t => t.fingerId));

        // Lifting the other finger leaves the button held; only the first finger's end or
        // cancellation releases it.
        input.EndTouch(2);
        Assert.True(Input.GetMouseButton(0));
        input.CancelTouch(1);
        Assert.False(Input.GetMouseButton(0));
        Assert.True(Input.GetMouseButtonUp(0));
        Assert.Equal(TouchPhase.Canceled, Input.GetTouch(0).phase);
    }

    [Fact]
    public void Without_multi_touch_only_the_first_touch_is_reported()
    {
        using var world = new World();
        var input = world.InputState;
        input.BeginTouch(1, Vector2.zero);
        input.BeginTouch(2, Vector2.one);

        // Switched off after both touches began, so the second is hidden when read, and index 1 is
        // out of range.
        Input.multiTouchEnabled = false;

        Assert.Equal(1, Input.touchCount);
        Assert.Single(Input.touches);
        Assert.Throws<ArgumentOutOfRangeException>(() => Input.GetTouch(1));
    }

    [Fact]
    public void Raw_touches_are_shown_as_given_and_advance_afterwards()
    {
        using var world = new World();
        var input = world.InputState;
        // Raw touches replace the normal phase steps for this frame: phase, delta, time and tap
        // count are returned as written.
        input.SetTouches(new[]
        {
            new Touch(3, new Vector2(1, 2), TouchPhase.Moved) { deltaPosition = new Vector2(1, 0), deltaTime = 0.5f, tapCount = 2 },
            new Touch(4, new Vector2(5, 6), TouchPhase.Ended),
        });

        var first = Input.GetTouch(0);
        Assert.Equal((3, TouchPhase.Moved, 0.5f, 2), (first.fingerId, first.phase, first.deltaTime, first.tapCount));
        Assert.Equal(Vector3.zero, Input.mousePosition); // raw touches leave the mouse alone

        NextFrame(world);

        // On the next frame the ended touch is gone, and the moved one becomes Stationary with its
        // delta reset.
        var only = Assert.Single(Input.touches);
        Assert.Equal((3, TouchPhase.Stationary, Vector2.zero), (only.fingerId, only.phase, only.deltaPosition));
    }

    [Fact]
    public void Writing_impossible_touches_fails_clearly()
    {
        // No world is needed, as the state is written and read directly.
        var input = new InputState();
        input.BeginTouch(1, Vector2.zero);

        Assert.Contains("already down", Assert.Throws<InvalidOperationException>(() => input.BeginTouch(1, Vector2.one)).Message);
        Assert.Contains("not down", Assert.Throws<InvalidOperationException>(() => input.MoveTouch(9, Vector2.one)).Message);
        Assert.Throws<ArgumentException>(() => input.BeginTouch(2, new Vector2(float.NaN, 0)));
        // Both entries use finger 1, and an id may appear only once in a set.
        Assert.Throws<ArgumentException>(() => input.SetTouches(new[] { new Touch(1, Vector2.zero, TouchPhase.Began), new Touch(1, Vector2.one, TouchPhase.Moved) }));
        Assert.Throws<ArgumentException>(() => input.PressKey(KeyCode.None));
        Assert.Throws<ArgumentException>(() => input.PressKey((KeyCode)9999));
        // None of the failed calls left a trace: the touch begun at the start is still the only
        // one.
        Assert.Equal(1, input.touchCount);
    }
}
