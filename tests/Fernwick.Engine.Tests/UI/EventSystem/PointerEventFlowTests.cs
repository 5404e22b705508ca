/*
 * Pins down the order in which mouse, touch, wheel and key input becomes handler calls on UI
 * objects. A test builds an EventScene, places images by centre and size, adds recording
 * components and feeds input; the MouseTo-style helpers also run the frame, while raw scene.Input
 * calls wait for Step. Take returns the lines recorded since the previous Take, so the assertions
 * within a test depend on their order. A recorder's data list keeps the event arguments for closer
 * checks.
 */
namespace Fernwick.Engine.Tests.UI.EventSystem;

public class PointerEventFlowTests
{
    /// <summary>A list (drag handler) with a button (press handler) on it, the button at the screen's centre.</summary>
    static (EventScene scene, Image list, Image button) ListWithButton()
    {
        var scene = new EventScene();
        var canvas = scene.Canvas();
        var list = scene.Image("List", canvas, new Vector2(100, 50), new Vector2(160, 80));
        scene.Add<Drags>(list);
        // The button is a child of the list and covers x 80 to 120 and y 40 to 60. A press at
        // (100, 50) therefore hits the button, and the search for a drag handler climbs from there
        // to the list.
        var button = scene.Image("Button", list, new Vector2(100, 50), new Vector2(40, 20));
        scene.Add<Presses>(button);
        return (scene, list, button);
    }

    /// <summary>
    /// The number after "click" is the pointer id, -1 for the left mouse button. In the 10 pixel
    /// case the pointer stops at x = 110, still on the button, so the missing click comes from the
    /// drag and not from leaving the button. The last case shows that the threshold is read from
    /// the system: 3 pixels is enough when it is 2.
    /// </summary>
    [Theory]
    // A move short of the threshold still clicks; at the threshold the list's drag takes over
    // (the button is told up at once and gets no click).
    [InlineData(0f, 10, "Button down|List potential|Button up|Button click -1")]
    [InlineData(9.9f, 10, "Button down|List potential|Button up|Button click -1")]
    [InlineData(10f, 10, "Button down|List potential|List begin|Button up|List drag|List end")]
    [InlineData(3f, 2, "Button down|List potential|List begin|Button up|List drag|List end")]
    public void A_press_clicks_unless_it_moved_far_enough_to_become_a_drag(float move, int threshold, string expected)
    {
        var (scene, _, _) = ListWithButton();
        // A deconstructed tuple cannot be declared with using, so this second variable is what
        // disposes the scene at the end of the test.
        using var _scene = scene;
        scene.System.pixelDragThreshold = threshold;
        scene.MouseDown(100, 50);
        scene.MouseTo(100 + move, 50);
        scene.MouseUp(100 + move, 50);
        Assert.Equal(expected, string.Join("|", scene.Take()));
    }

    [Fact]
    public void A_drag_reports_every_move_and_ends_with_a_drop_where_it_is_released()
    {
        using var scene = new EventScene();
        var canvas = scene.Canvas();
        var item = scene.Image("Item", canvas, new Vector2(50, 50), new Vector2(20, 20));
        var drags = scene.Add<Drags>(item);
        scene.Add<ClickOnly>(item);
        var slot = scene.Image("Slot", canvas, new Vector2(150, 50), new Vector2(20, 20));
        scene.Add<Drops>(slot);

        scene.MouseDown(50, 50);
        // The move of 20 pixels passes the threshold of 10, so begin and the first drag come in
        // the same frame.
        scene.MouseTo(70, 50);
        scene.MouseTo(150, 52);
        // The pointer has not moved since the last frame, so this adds no third "Item drag".
        scene.MouseTo(150, 52);
        scene.MouseUp(150, 52);
        // The slot hears of the drop before the item hears that its drag ended, so a drop handler
        // runs while the drag is still open.
        Assert.Equal(["Item potential", "Item begin", "Item drag", "Item drag", "Slot drop", "Item end"], scene.Take());
        // Entries 0 to 3 are potential, begin, drag, drag. The last drag went from (70, 50) to
        // (150, 52), which gives a delta of (80, 2), while the press position stays at the start.
        Assert.Equal(new Vector2(80, 2), drags.data[3].delta);
        Assert.Equal(new Vector2(50, 50), drags.data[3].pressPosition);

        // An object that handles both clicks and drags gets no click after a drag.
        scene.MouseDown(50, 50);
        // 15 pixels starts a drag. The release then comes back to the exact press point over the
        // same item, so the drag alone is what rules out the click.
        scene.MouseTo(65, 50);
        scene.MouseUp(50, 50);
        Assert.DoesNotContain("Item click", scene.Take());
        // The finished drag must leave nothing behind: a plain click afterwards counts again.
        scene.Click(50, 50);
        Assert.Equal(["Item potential", "Item click"], scene.Take());
    }

    [Fact]
    public void Presses_and_releases_on_different_objects_do_not_click()
    {
        using var scene = new EventScene();
        var canvas = scene.Canvas();
        scene.Add<Presses>(scene.Image("A", canvas, new Vector2(50, 50), new Vector2(20, 20)));
        scene.Add<Presses>(scene.Image("B", canvas, new Vector2(150, 50), new Vector2(20, 20)));
        scene.MouseDown(50, 50);
        // The release is over B, yet "up" goes to A because A took the press. B hears nothing, as
        // it was never pressed.
        scene.MouseUp(150, 50);
        Assert.Equal(["A down", "A up"], scene.Take());
        // A press and release inside one frame is a click.
        scene.Input.SetPointer(new Vector2(150, 50));
        // Both button changes are queued before the single Step, so the module has to handle the
        // press and the release in one frame, in that order.
        scene.Input.PressMouseButton(0);
        scene.Input.ReleaseMouseButton(0);
        scene.Step();
        Assert.Equal(["B down", "B up", "B click -1"], scene.Take());
    }

    [Fact]
    public void Events_bubble_to_the_nearest_handler_up_the_tree()
    {
        using var scene = new EventScene();
        var canvas = scene.Canvas();
        var panel = scene.Image("Panel", canvas, new Vector2(100, 50), new Vector2(100, 60));
        var row = scene.Image("Row", panel, new Vector2(100, 50), new Vector2(80, 20));
        // The three images share one centre, so the innermost, the icon, is the one hit. It has no
        // click handler yet, and the row is the nearest parent that has one.
        var icon = scene.Image("Icon", row, new Vector2(100, 50), new Vector2(10, 10));
        scene.Add<ClickOnly>(panel);
        var rowClicks = scene.Add<ClickOnly>(row);

        scene.Click(100, 50);
        Assert.Equal(["Row click"], scene.Take());
        // pressHit is the object under the pointer, and pointerPress is the object whose handler
        // took the press.
        Assert.Same(icon.sceneObject, rowClicks.data[0].pressHit);
        Assert.Same(row.sceneObject, rowClicks.data[0].pointerPress);

        // A disabled component no longer counts as a handler, so the search passes the row and
        // reaches the panel.
        rowClicks.enabled = false;
        scene.Click(100, 50);
        Assert.Equal(["Panel click"], scene.Take());

        // A down handler below the click handler takes the press; the click still goes up to the click handler.
        scene.Add<Drops>(icon);
        var iconPress = icon.sceneObject.AddComponent<DownOnly>();
        // This recorder is added without scene.Add, so it is given the scene's event list by hand;
        // Take reads its lines from there.
        iconPress.events = scene.Events;
        scene.Click(100, 50);
        Assert.Equal(["Icon down", "Panel click"], scene.Take());
    }

    /// <summary>
    /// Handles the press but not the click, so that the two can end up on different objects.
    /// </summary>
    sealed class DownOnly : Recorder, IPointerDownHandler
    {
        public void OnPointerDown(PointerEventData e) => Note("down", e);
    }

    [Fact]
    public void Hover_enters_and_exits_only_below_the_common_ancestor()
    {
        using var scene = new EventScene();
        var canvas = scene.Canvas();
        // The panel covers x 40 to 160, Left 50 to 90 and Right 110 to 150. That leaves a gap
        // around x = 100 where just the panel is under the pointer.
        var panel = scene.Image("Panel", canvas, new Vector2(100, 50), new Vector2(120, 60));
        var left = scene.Image("Left", panel, new Vector2(70, 50), new Vector2(40, 40));
        var right = scene.Image("Right", panel, new Vector2(130, 50), new Vector2(40, 40));
        scene.Add<Hover>(panel);
        scene.Add<Hover>(left);
        scene.Add<Hover>(right);

        scene.MouseTo(5, 5);
        Assert.Empty(scene.Take());
        Assert.False(scene.System.IsPointerOverGameObject());
        scene.MouseTo(70, 50);
        // Enter runs from the innermost object outwards.
        Assert.Equal(["Left enter", "Panel enter"], scene.Take());
        Assert.True(scene.System.IsPointerOverGameObject());
        Assert.True(scene.System.IsPointerOverGameObject(PointerInputModule.kMouseLeftId));
        // Still inside Left, so moving within an object repeats no enter.
        scene.MouseTo(72, 52);
        Assert.Empty(scene.Take());
        // The panel is the common ancestor of Left and Right and stays hovered, so it gets neither
        // exit nor enter.
        scene.MouseTo(130, 50);
        Assert.Equal(["Left exit", "Right enter"], scene.Take());
        scene.MouseTo(100, 50);
        Assert.Equal(["Right exit"], scene.Take());
        scene.MouseTo(5, 5);
        Assert.Equal(["Panel exit"], scene.Take());
        Assert.False(scene.System.IsPointerOverGameObject());
        // Leaving must also empty the pointer's own hovered list, not just send the exit calls.
        Assert.Empty(scene.Module.GetLastPointerEventData(PointerInputModule.kMouseLeftId)!.hovered);
    }

    [Fact]
    public void The_wheel_scrolls_the_nearest_scroll_handler_under_the_mouse()
    {
        using var scene = new EventScene();
        var canvas = scene.Canvas();
        var view = scene.Image("View", canvas, new Vector2(100, 50), new Vector2(100, 60));
        // The item lies on top of the view but has no scroll handler, so the wheel event climbs to
        // the view.
        scene.Image("Item", view, new Vector2(100, 50), new Vector2(20, 20));
        scene.Add<Scrolls>(view);
        scene.MouseTo(100, 50);
        scene.Input.AddWheelDelta(1.5f);
        scene.Step();
        // The wheel delta lasts for one frame; this second Step must not scroll again.
        scene.Step();
        scene.Input.SetPointer(new Vector2(5, 5));
        // The pointer is now at (5, 5), outside the view, so this delta reaches no handler.
        scene.Input.AddWheelDelta(-1f);
        scene.Step();
        Assert.Equal(["View scroll 1.5"], scene.Take());
    }

    [Fact]
    public void The_right_and_middle_buttons_are_pointers_of_their_own()
    {
        using var scene = new EventScene();
        var canvas = scene.Canvas();
        var target = scene.Add<Presses>(scene.Image("Target", canvas, new Vector2(100, 50), new Vector2(40, 40)));
        scene.MouseDown(100, 50, button: 1);
        scene.MouseUp(100, 50, button: 1);
        scene.MouseDown(100, 50, button: 2);
        scene.MouseUp(100, 50, button: 2);
        // The pointer id is -1 minus the button number: button 1 clicks as -2 and button 2 as -3.
        Assert.Equal(["Target down", "Target up", "Target click -2", "Target down", "Target up", "Target click -3"], scene.Take());
        Assert.Equal(PointerEventData.InputButton.Middle, target.data[^1].button);
    }

    [Fact]
    public void Two_touches_at_once_press_and_click_two_buttons_and_the_simulated_mouse_fires_nothing()
    {
        using var scene = new EventScene();
        var canvas = scene.Canvas();
        var a = scene.Add<Presses>(scene.Image("A", canvas, new Vector2(50, 50), new Vector2(40, 40)));
        scene.Add<Presses>(scene.Image("B", canvas, new Vector2(150, 50), new Vector2(40, 40)));
        scene.Add<Hover>(a);
        // With simulation on, the first finger also moves the mouse. The checks below for doubled
        // events would prove little if it were off.
        Assert.True(scene.Input.simulateMouseWithTouches);

        // The ids 3 and 7 are neither adjacent nor zero-based, which shows that a finger's id
        // reaches the handlers unchanged instead of being used as an index.
        scene.Input.BeginTouch(3, new Vector2(50, 50));
        scene.Input.BeginTouch(7, new Vector2(150, 50));
        scene.Step();
        Assert.Equal(["A enter", "A down", "B down"], scene.Take());
        Assert.True(scene.System.IsPointerOverGameObject(3));
        Assert.True(scene.System.IsPointerOverGameObject(7));

        // The finger stays inside A, so its press survives while the other finger is lifted.
        scene.Input.MoveTouch(3, new Vector2(52, 51));
        scene.Step();
        scene.Input.EndTouch(7);
        scene.Step();
        Assert.Equal(["B up", "B click 7"], scene.Take());
        scene.Input.EndTouch(3);
        scene.Step();
        // A lifted finger no longer hovers, so the exit follows the click. B has no Hover
        // component and therefore records no exit above.
        Assert.Equal(["A up", "A click 3", "A exit"], scene.Take());

        // After the fingers are gone the mouse (still where the first finger was) stays quiet ...
        scene.Step(3);
        Assert.Empty(scene.Take());
        Assert.False(scene.System.IsPointerOverGameObject(3));
        // ... until it really moves.
        scene.MouseTo(60, 50);
        Assert.Equal(["A enter"], scene.Take());
    }

    [Fact]
    public void A_tap_that_begins_and_ends_between_two_frames_still_clicks_once()
    {
        using var scene = new EventScene();
        var canvas = scene.Canvas();
        scene.Add<Presses>(scene.Image("A", canvas, new Vector2(50, 50), new Vector2(40, 40)));
        scene.Input.BeginTouch(0, new Vector2(50, 50));
        scene.Input.EndTouch(0);
        // The first Step has to deliver down, up and click together; the further two show that the
        // tap is not delivered again.
        scene.Step(3);
        Assert.Equal(["A down", "A up", "A click 0"], scene.Take());
    }

    [Fact]
    public void A_cancelled_touch_releases_without_a_click()
    {
        using var scene = new EventScene();
        var canvas = scene.Canvas();
        scene.Add<Presses>(scene.Image("A", canvas, new Vector2(50, 50), new Vector2(40, 40)));
        scene.Input.BeginTouch(4, new Vector2(50, 50));
        scene.Step();
        scene.Input.CancelTouch(4);
        scene.Step(2);
        // The finger was still over A when it was cancelled, so a normal end would have clicked.
        // The "up" is still sent so that A does not stay pressed.
        Assert.Equal(["A down", "A up"], scene.Take());
    }

    [Fact]
    public void Each_touch_drags_on_its_own()
    {
        using var scene = new EventScene();
        var canvas = scene.Canvas();
        scene.Add<Drags>(scene.Image("Left", canvas, new Vector2(50, 50), new Vector2(40, 40)));
        scene.Add<Drags>(scene.Image("Right", canvas, new Vector2(150, 50), new Vector2(40, 40)));
        scene.Input.BeginTouch(1, new Vector2(50, 50));
        scene.Input.BeginTouch(2, new Vector2(150, 50));
        scene.Step();
        // Touch 2 moves 20 pixels while touch 1 rests, so just Right starts dragging. In the next
        // frame the roles swap, and the resting touch 2 adds no further drag line.
        scene.Input.MoveTouch(2, new Vector2(150, 70));
        scene.Step();
        scene.Input.MoveTouch(1, new Vector2(30, 50));
        scene.Step();
        scene.Input.EndTouch(1);
        scene.Input.EndTouch(2);
        scene.Step();
        Assert.Equal(["Left potential", "Right potential", "Right begin", "Right drag", "Left begin", "Left drag", "Left end", "Right end"], scene.Take());
    }

    [Fact]
    public void Pressing_selects_nothing_and_deselects_what_it_does_not_press()
    {
        using var scene = new EventScene();
        var canvas = scene.Canvas();
        var field = scene.Image("Field", canvas, new Vector2(50, 50), new Vector2(40, 40));
        scene.Add<Selection>(field);
        // Has no recorder; it is there to be hit in place of the field.
        scene.Image("Background", canvas, new Vector2(150, 50), new Vector2(40, 40));

        scene.System.SetSelectedGameObject(field.sceneObject);
        Assert.Same(field.sceneObject, scene.System.currentSelectedGameObject);
        // Selecting the object that is already selected does nothing, hence a single "select"
        // line.
        scene.System.SetSelectedGameObject(field.sceneObject);
        Assert.Equal(["Field select"], scene.Take());

        scene.Input.PressKey(KeyCode.DownArrow);
        scene.Step();
        // The arrow is released before the next Step so that this frame tests Return alone. The
        // submit still reaches the field, so the move did not change the selection.
        scene.Input.ReleaseKey(KeyCode.DownArrow);
        scene.Input.PressKey(KeyCode.Return);
        scene.Step();
        Assert.Equal(["Field move Down", "Field submit"], scene.Take());

        // A press on the selected object keeps it selected, with neither a deselect nor a second
        // select.
        scene.Click(50, 50);
        Assert.Empty(scene.Take());
        scene.Click(150, 50);
        Assert.Equal(["Field deselect"], scene.Take());
        Assert.Null(scene.System.currentSelectedGameObject);
    }

    [Fact]
    public void Only_the_current_event_system_processes_input()
    {
        using var scene = new EventScene();
        var canvas = scene.Canvas();
        scene.Add<ClickOnly>(scene.Image("A", canvas, new Vector2(50, 50), new Vector2(40, 40)));
        // A second system does not take over from the one that is already current. It gets its own
        // input module so that it can process input once it is made current.
        var second = new SceneObject("Second").AddComponent<Engine.EventSystem>();
        second.sceneObject.AddComponent<PointerInputModule>();
        Assert.Same(scene.System, Engine.EventSystem.current);
        scene.Click(50, 50);
        Assert.Equal(["A click"], scene.Take());

        Engine.EventSystem.current = second;
        Assert.Same(second, Engine.EventSystem.current);
        scene.Click(50, 50);
        // One click and not two: the first system has stopped processing, and the second serves
        // the same canvas.
        Assert.Equal(["A click"], scene.Take());
        Assert.IsType<PointerInputModule>(second.currentInputModule);

        // Disabling the current system hands the role back to the one that is still enabled.
        second.enabled = false;
        Assert.Same(scene.System, Engine.EventSystem.current);
        // The default threshold, on which the drag distances in the other tests rely.
        Assert.Equal(10, scene.System.pixelDragThreshold);
    }
}
