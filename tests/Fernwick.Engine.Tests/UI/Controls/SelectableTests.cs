/*
 * Checks the state logic that buttons, sliders and toggles get from Selectable, using a Button as
 * the sample control. Tests call the event handlers directly, then read currentSelectionState and
 * the tint or override sprite of the target image. With a zero fade the result is visible at once;
 * with a fade, or a change made on a canvas group, the scene has to be stepped before it shows.
 * The shared colours differ from one another, so a tint identifies the state it came from.
 */
namespace Fernwick.Engine.Tests.UI.Controls;

public class SelectableTests
{
    static readonly Color Normal = new(1f, 1f, 1f, 1f);
    static readonly Color Highlighted = new(0.5f, 0.5f, 0.5f, 1f);
    static readonly Color Pressed = new(0.25f, 0.25f, 0.25f, 1f);
    static readonly Color Selected = new(0f, 0f, 1f, 1f);
    static readonly Color Disabled = new(0f, 0f, 0f, 0.5f);

    /// <summary>
    /// Builds a block with multiplier 1, so the tint equals the state colour exactly. The fade is
    /// in seconds; callers pass multiples of the frame time to make it last a known number of
    /// frames.
    /// </summary>
    static ColorBlock Colors(float fade) => new()
    {
        normalColor = Normal,
        highlightedColor = Highlighted,
        pressedColor = Pressed,
        selectedColor = Selected,
        disabledColor = Disabled,
        colorMultiplier = 1f,
        fadeDuration = fade,
    };

    [Fact]
    public void The_target_graphic_defaults_to_the_graphic_on_the_object()
    {
        using var scene = new ControlScene();
        var button = scene.Control<Button>("Button");
        Assert.Same(button.GetComponent<Image>(), button.targetGraphic);
        Assert.Same(button.GetComponent<Image>(), button.image);
        // The array holds a control only while it is enabled, so disabling the button has to take
        // it out again.
        Assert.Contains(button, Selectable.allSelectablesArray);
        button.enabled = false;
        Assert.DoesNotContain(button, Selectable.allSelectablesArray);
    }

    [Fact]
    public void Pointer_and_selection_events_move_the_state_and_tint_at_once_without_a_fade()
    {
        using var scene = new ControlScene();
        var button = scene.Control<Button>("Button");
        button.colors = Colors(0f);
        var image = button.GetComponent<Image>()!;
        var p = ControlScene.Pointer(10f, 10f);

        // The order matters, since each step starts from the state the previous ones left.
        // Selected wins over Highlighted while the pointer is inside and outlasts its exit;
        // Disabled wins over both. A right-button press changes nothing. The pointer enters while
        // the button is disabled, and that is remembered: making it interactable again gives
        // Highlighted, not Normal.
        var steps = new (Action act, Selectable.SelectionState state, Color color)[]
        {
            (() => button.OnPointerEnter(p), Selectable.SelectionState.Highlighted, Highlighted),
            (() => button.OnPointerDown(p), Selectable.SelectionState.Pressed, Pressed),
            (() => button.OnPointerUp(p), Selectable.SelectionState.Highlighted, Highlighted),
            (() => button.OnSelect(p), Selectable.SelectionState.Selected, Selected),
            (() => button.OnPointerExit(p), Selectable.SelectionState.Selected, Selected),
            (() => button.OnDeselect(p), Selectable.SelectionState.Normal, Normal),
            (() => button.OnPointerDown(ControlScene.Pointer(10f, 10f, PointerEventData.InputButton.Right)), Selectable.SelectionState.Normal, Normal),
            (() => button.interactable = false, Selectable.SelectionState.Disabled, Disabled),
            (() => button.OnPointerEnter(p), Selectable.SelectionState.Disabled, Disabled),
            (() => button.interactable = true, Selectable.SelectionState.Highlighted, Highlighted),
        };
        foreach (var (act, state, color) in steps)
        {
            act();
            Assert.Equal(state, button.currentSelectionState);
            Assert.Equal(color, image.tintColor);
        }
    }

    [Fact]
    public void A_tint_fades_linearly_over_the_fade_duration_in_unscaled_time()
    {
        using var scene = new ControlScene();
        var button = scene.Control<Button>("Button");
        button.colors = Colors(4f * HeadlessDriver.DefaultFrameTime);
        var image = button.GetComponent<Image>()!;
        Time.timeScale = 0f; // the fade does not depend on game time
        button.OnPointerEnter(ControlScene.Pointer(1f, 1f));
        // Entering only starts the fade; the tint does not move until a frame runs.
        Assert.Equal(Normal, image.tintColor);

        var seen = new List<float>();
        for (var i = 0; i < 5; i++)
        {
            scene.Step();
            seen.Add(image.tintColor.r);
        }
        // Red goes from 1 to 0.5 over four frames, so it drops 0.125 each time. The fifth frame
        // shows that the fade stops at its target instead of running past it.
        Assert.Equal([0.875f, 0.75f, 0.625f, 0.5f, 0.5f], seen);
        Assert.Equal(Highlighted, image.tintColor);
    }

    [Fact]
    public void The_colour_multiplier_scales_the_state_colour()
    {
        using var scene = new ControlScene();
        var button = scene.Control<Button>("Button");
        var colors = Colors(0f);
        colors.colorMultiplier = 2f;
        button.colors = colors;
        button.OnPointerDown(ControlScene.Pointer(1f, 1f));
        // Pressed is 0.25 per channel, doubled to 0.5. Alpha is scaled as well and is not clamped,
        // so 1 becomes 2.
        Assert.Equal(new Color(0.5f, 0.5f, 0.5f, 2f), button.targetGraphic!.tintColor);
    }

    [Fact]
    public void A_canvas_group_that_is_not_interactable_disables_the_control_from_the_next_frame()
    {
        using var scene = new ControlScene();
        var group = scene.Screen.sceneObject.AddComponent<CanvasGroup>()!;
        var button = scene.Control<Button>("Button");
        button.colors = Colors(2f * HeadlessDriver.DefaultFrameTime);
        var clicks = 0;
        button.onClick.AddListener(() => clicks++);

        group.interactable = false;
        // IsInteractable takes the group into account immediately, while the button's own
        // interactable flag stays true. The visible state follows only when frames run.
        Assert.False(button.IsInteractable());
        Assert.True(button.interactable);
        // Two frames are enough for the whole two-frame fade, so the first frame must both notice
        // the group's change and advance the tint.
        scene.Step(2);
        Assert.Equal(Selectable.SelectionState.Disabled, button.currentSelectionState);
        Assert.Equal(Disabled, button.targetGraphic!.tintColor);
        // The handler is called directly, past any raycast, so the button itself has to refuse the
        // click.
        button.OnPointerClick(ControlScene.Pointer(1f, 1f));
        Assert.Equal(0, clicks);

        group.interactable = true;
        // Opening the group again needs no call on the button: it returns to Normal by itself and
        // accepts clicks.
        scene.Step(2);
        Assert.Equal(Normal, button.targetGraphic.tintColor);
        button.OnPointerClick(ControlScene.Pointer(1f, 1f));
        Assert.Equal(1, clicks);
    }

    [Fact]
    public void Sprite_swap_shows_the_state_sprite_and_the_own_sprite_when_normal()
    {
        using var scene = new ControlScene();
        var button = scene.Control<Button>("Button");
        var image = button.GetComponent<Image>()!;
        // Each call creates a new sprite with its own texture, so Assert.Same can tell the states
        // apart by reference.
        Sprite Make(string name) => Sprite.Create(new Texture(2, 2) { name = name }, new Rect(0, 0, 2, 2), new Vector2(0.5f, 0.5f), 100f)!;
        var own = Make("own");
        image.sprite = own;
        var states = new SpriteState { highlightedSprite = Make("hi"), pressedSprite = Make("down"), disabledSprite = Make("off") };
        button.transition = SelectableTransition.SpriteSwap;
        button.spriteState = states;
        var p = ControlScene.Pointer(1f, 1f);

        button.OnPointerEnter(p);
        Assert.Same(states.highlightedSprite, image.overrideSprite);
        button.OnPointerDown(p);
        Assert.Same(states.pressedSprite, image.overrideSprite);
        // Releasing alone would leave the button highlighted, because the pointer is still inside;
        // it takes the exit to reach Normal.
        button.OnPointerUp(p);
        button.OnPointerExit(p);
        // With no state sprite in force, overrideSprite reads back the image's own sprite rather
        // than null.
        Assert.Same(own, image.overrideSprite);
        button.interactable = false;
        Assert.Same(states.disabledSprite, image.overrideSprite);
    }
}
