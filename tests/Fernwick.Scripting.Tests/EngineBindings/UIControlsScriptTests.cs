/*
 * Drives buttons, toggles, sliders and scrollbars from Lua and checks that their events call Lua
 * functions with the right values the right number of times. No frames are stepped: the scripts
 * call the controls or set their properties, and the listeners have run by the time the script
 * returns. What the listeners record is returned to C# and compared there.
 */
using Fernwick.Engine;

namespace Fernwick.Scripting.Tests.EngineBindings;

public sealed class UIControlsScriptTests
{
    [Fact]
    public void ALuaListenerOnAButtonRunsOncePerClickAndCanBeRemoved()
    {
        using var s = new EngineScript();
        // The pointer events are built here and handed over as globals; they differ in button so
        // that the script can show that only the left one counts.
        s.VM.SetGlobal("click", new PointerEventData { button = PointerEventData.InputButton.Left, pointerId = -1 });
        s.VM.SetGlobal("rightClick", new PointerEventData { button = PointerEventData.InputButton.Right, pointerId = -2 });
        var results = s.Run("""
            local go = SceneObject("Play")
            local button = go:AddComponent(Button)
            clicks = 0
            local function onClick() clicks = clicks + 1 end
            button.onClick:AddListener(onClick)
            button:OnPointerClick(click)
            button:OnPointerClick(rightClick)
            button:OnPointerClick(click)
            local counted = button.onClick.listenerCount
            button.onClick:RemoveListener(onClick)
            button:OnPointerClick(click)
            button.onClick:AddListener(onClick)
            button.interactable = false
            button:OnPointerClick(click)
            return clicks, counted, button.onClick.listenerCount
            """);

        // The left clicks raise the count to 1 and 2, and the right click adds nothing. The click
        // after RemoveListener and the one while interactable is false are also ignored, which
        // leaves 2. The listener count is 1 before the removal and 1 again after the second
        // AddListener.
        Assert.Equal(new object?[] { 2L, 1L, 1L }, results);
        var button = SceneObject.Find("Play")!.GetComponent<Button>()!;
        button.interactable = true;
        // Invoking the event from C# reaches the listener that was added again, so it outlives the
        // script run that added it. The count can be read because clicks is a Lua global, and it
        // goes from 2 to 3.
        button.onClick.Invoke();
        Assert.Equal(3L, s.Eval("return clicks"));
    }

    [Fact]
    public void ValueEventsOfTogglesSlidersAndScrollbarsCallLuaWithTheValue()
    {
        using var s = new EngineScript();
        var results = s.Run("""
            local seen = {}
            local go = SceneObject("Controls")
            local toggle = go:AddComponent(Toggle)
            toggle.onValueChanged:AddListener(function(on) seen[#seen + 1] = tostring(on) end)
            toggle.isOn = true
            toggle:SetIsOnWithoutNotify(false)

            local slider = SceneObject("Slider"):AddComponent(Slider)
            slider.direction = SliderDirection.TopToBottom
            slider.maxValue = 10
            slider.wholeNumbers = true
            slider.onValueChanged:AddListener(function(v) seen[#seen + 1] = v end)
            slider.value = 3.4

            local bar = SceneObject("Bar"):AddComponent(Scrollbar)
            bar.numberOfSteps = 3
            bar.onValueChanged:AddListener(function(v) seen[#seen + 1] = v end)
            bar.value = 0.6
            bar.onValueChanged:RemoveAllListeners()
            bar.value = 1

            local scroll = SceneObject("Scroll"):AddComponent(ScrollRect)
            scroll.movementType = MovementType.Clamped
            return seen[1], seen[2], seen[3], #seen, slider.direction == SliderDirection.TopToBottom,
                   scroll.movementType == MovementType.Clamped, toggle.toggleTransition == ToggleTransition.Fade
            """);

        // The toggle adds "true", and SetIsOnWithoutNotify adds nothing. The slider rounds 3.4 to
        // the whole number 3. Three scrollbar steps are 0, 0.5 and 1, so 0.6 snaps to 0.5; the
        // later value of 1 finds no listener, and seen stays at three entries.
        Assert.Equal(new object?[] { "true", 3.0, 0.5, 3L, true, true, true }, results);
    }
}
