/*
 * Plays mouse and touch input against a whole panel and checks what reaches its controls. Each
 * test creates a PanelWorld, changes the input state, lets frames run, and then reads click
 * counters and control states; no pointer handler is called directly. This covers what direct
 * calls cannot: which control is hit, when a press becomes a drag, and how simultaneous touches
 * stay apart.
 */
namespace Fernwick.Engine.Tests.UI.EndToEnd;

/// <summary>A panel driven only through the input state, frame by frame, as a player would.</summary>
public class PanelInputTests
{
    /// <summary>
    /// Screen points for the controls that the tests aim at; they have to match the layout
    /// PanelWorld builds. BehindAt lies where the cover overlaps the button behind it.
    /// </summary>
    static readonly Vector2 PlayAt = new(100f, 250f);
    static readonly Vector2 SoundAt = new(250f, 250f);
    static readonly Vector2 RowAt = new(100f, 135f);
    static readonly Vector2 BehindAt = new(320f, 100f);

    [Fact]
    public void A_mouse_click_fires_on_click_exactly_once()
    {
        using var w = new PanelWorld();
        w.MoveTo(PlayAt);
        Assert.Equal(Selectable.SelectionState.Highlighted, w.Play.currentSelectionState);
        w.Press(PlayAt);
        // A click counts on release, so the press alone must leave the counter at 0.
        Assert.Equal(0, w.PlayClicks);
        Assert.Equal(Selectable.SelectionState.Pressed, w.Play.currentSelectionState);
        w.Release(PlayAt + new Vector2(3f, 2f)); // a small slip is still a click
        Assert.Equal(1, w.PlayClicks);
        // Idle frames after the release must not deliver the click again.
        w.Step(5);
        Assert.Equal(1, w.PlayClicks);

        // Pressed on the button and released beside it: no click.
        w.Press(PlayAt);
        w.Release(new Vector2(100f, 200f));
        Assert.Equal(1, w.PlayClicks);
    }

    [Fact]
    public void A_click_on_the_toggle_flips_it_and_fades_the_check_mark_tint_not_its_colour()
    {
        using var w = new PanelWorld();
        w.Mark.color = Color.red;
        Assert.Equal(0f, w.Mark.tintColor.a);
        w.Click(SoundAt);
        Assert.True(w.Sound.isOn);
        Assert.Equal([true], w.SoundChanges);
        // The check mark fades in over several frames; eight are enough for it to reach full
        // alpha.
        w.Step(8);
        Assert.Equal(1f, w.Mark.tintColor.a);
        Assert.Equal(Color.red, w.Mark.color);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_drag_on_the_list_scrolls_it_and_does_not_click_the_button_it_started_on(bool byTouch)
    {
        using var w = new PanelWorld();
        // These three hide the kind of input, so the same script runs for mouse and touch. The
        // touch id must be the same throughout, as it ties the moves and the end to the touch that
        // began.
        void Down(Vector2 at) { if (byTouch) { w.Input.BeginTouch(3, at); w.Step(); } else w.Press(at); }
        void Move(Vector2 at) { if (byTouch) { w.Input.MoveTouch(3, at); w.Step(); } else w.MoveTo(at); }
        void Up(Vector2 at) { if (byTouch) { w.Input.EndTouch(3, at); w.Step(); } else w.Release(at); }
        var changes = new List<Vector2>();
        w.List.onValueChanged.AddListener(changes.Add);
        Assert.Equal(1f, w.List.verticalNormalizedPosition, 4);

        Down(RowAt);
        Assert.True(w.Row.isPointerDown);
        // Moves in six steps of 10 pixels, one per frame, so the drag can begin partway instead of
        // in a single jump.
        for (var y = 1; y <= 6; y++) Move(RowAt + new Vector2(0f, 10f * y));
        Assert.True(w.List.isDragging);
        Assert.False(w.Row.isPointerDown); // the list took over the press
        Up(RowAt + new Vector2(0f, 60f));

        Assert.False(w.List.isDragging);
        Assert.Equal(0, w.RowClicks);
        // The content follows the pointer from where the drag began (past the 10-pixel threshold).
        Assert.Equal(50f, w.Content.anchoredPosition.y, 3);
        // Position 1 is the top of the list, so scrolling down lowers it.
        Assert.True(w.List.verticalNormalizedPosition < 1f);
        Assert.NotEmpty(changes);

        // The row moved up by 50 with the content: a click where it is now clicks it.
        w.Click(RowAt + new Vector2(0f, 50f));
        Assert.Equal(1, w.RowClicks);
    }

    [Fact]
    public void Two_touches_on_two_buttons_at_once_click_both()
    {
        using var w = new PanelWorld();
        // Both touches begin in the same frame, and each needs its own press record: the 2-pixel
        // move of one must not disturb the other.
        w.Input.BeginTouch(1, PlayAt);
        w.Input.BeginTouch(2, RowAt);
        w.Step();
        w.Input.MoveTouch(1, PlayAt + new Vector2(2f, 0f));
        w.Step();
        Assert.Equal(0, w.PlayClicks + w.RowClicks);
        Assert.True(w.Play.isPointerDown && w.Row.isPointerDown);
        // No position is given, so each touch ends where it last was, still on its button.
        w.Input.EndTouch(1);
        w.Input.EndTouch(2);
        w.Step();
        Assert.Equal((1, 1), (w.PlayClicks, w.RowClicks));
        w.Step(3);
        Assert.Equal((1, 1), (w.PlayClicks, w.RowClicks));
    }

    [Fact]
    public void A_touch_and_a_toggle_tap_together_each_act_once()
    {
        using var w = new PanelWorld();
        w.Input.BeginTouch(7, SoundAt);
        w.Input.BeginTouch(8, PlayAt);
        w.Step();
        // The touches end in the opposite order to how they began and in different frames, so a
        // release must be matched by id, not by order.
        w.Input.EndTouch(8);
        w.Step();
        w.Input.EndTouch(7);
        w.Step(2);
        Assert.Equal(1, w.PlayClicks);
        Assert.Equal([true], w.SoundChanges);
    }

    [Fact]
    public void A_canvas_group_that_does_not_block_raycasts_lets_the_click_through_to_the_button_behind()
    {
        using var w = new PanelWorld();
        w.Click(BehindAt);
        Assert.Equal(0, w.BehindClicks); // the cover takes it

        // Only the raycast flag changes; the cover stays in place. Setting it back below shows
        // that the flag is consulted for each click.
        w.Cover.blocksRaycasts = false;
        w.Click(BehindAt);
        Assert.Equal(1, w.BehindClicks);

        w.Cover.blocksRaycasts = true;
        w.Click(BehindAt);
        Assert.Equal(1, w.BehindClicks);
    }
}
