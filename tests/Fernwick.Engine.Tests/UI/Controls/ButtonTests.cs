/*
 * Checks when a Button raises onClick and what a copy of it takes along. The tests call
 * OnPointerClick and OnSubmit directly, with no event system in between, so the button itself must
 * turn away clicks it should not answer. A counter in a listener shows how often onClick fired.
 */
namespace Fernwick.Engine.Tests.UI.Controls;

public class ButtonTests
{
    [Fact]
    public void A_left_click_fires_once_per_click_and_other_buttons_do_nothing()
    {
        using var scene = new ControlScene();
        var button = scene.Control<Button>("Button");
        var clicks = 0;
        button.onClick.AddListener(() => clicks++);

        button.OnPointerClick(ControlScene.Pointer(5f, 5f));
        Assert.Equal(1, clicks);
        button.OnPointerClick(ControlScene.Pointer(5f, 5f));
        Assert.Equal(2, clicks);
        button.OnPointerClick(ControlScene.Pointer(5f, 5f, PointerEventData.InputButton.Right));
        button.OnPointerClick(ControlScene.Pointer(5f, 5f, PointerEventData.InputButton.Middle));
        Assert.Equal(2, clicks);
        // A submit carries no pointer button, so the left button rule does not apply and it fires
        // like a click.
        button.OnSubmit(new BaseEventData());
        Assert.Equal(3, clicks);
    }

    [Fact]
    public void A_button_that_is_not_interactable_or_not_enabled_does_not_fire()
    {
        using var scene = new ControlScene();
        var button = scene.Control<Button>("Button");
        var clicks = 0;
        button.onClick.AddListener(() => clicks++);

        button.interactable = false;
        button.OnPointerClick(ControlScene.Pointer(5f, 5f));
        button.OnSubmit(new BaseEventData());
        // Made interactable again, so that only the disabled component can hold back the next
        // click.
        button.interactable = true;
        button.enabled = false;
        button.OnPointerClick(ControlScene.Pointer(5f, 5f));
        Assert.Equal(0, clicks);
    }

    [Fact]
    public void A_copy_keeps_the_settings_but_not_the_listeners()
    {
        using var scene = new ControlScene();
        var button = scene.Control<Button>("Button");
        button.interactable = false;
        var colors = ColorBlock.defaultColorBlock;
        colors.pressedColor = Color.red;
        button.colors = colors;
        var clicks = 0;
        button.onClick.AddListener(() => clicks++);

        var copy = EngineObject.Instantiate(button.sceneObject).GetComponent<Button>()!;
        Assert.False(copy.interactable);
        Assert.Equal(Color.red, copy.colors.pressedColor);
        // The reference must point to the copy's own image; one still pointing to the first
        // button's image would tint the wrong object.
        Assert.Same(copy.GetComponent<Image>(), copy.targetGraphic);
        Assert.NotSame(button.onClick, copy.onClick);
        // Needed for the click to count: a button that is not interactable would leave the counter
        // at 0 even if the listener had been copied.
        copy.interactable = true;
        copy.OnPointerClick(ControlScene.Pointer(5f, 5f));
        Assert.Equal(0, clicks);
        Assert.Equal(0, copy.onClick.listenerCount);
    }
}
