/*
 * Checks a toggle on its own and the rules a ToggleGroup adds: turning one on turns the others
 * off, and the last one stays on unless switching off is allowed. Group tests build a Rig, act on
 * its toggles, then compare the on/off states and the ordered event log. The rig steps one frame
 * before handing over, so the group has already started. Standalone toggles are used for clicks
 * and for the check mark's fade.
 */
namespace Fernwick.Engine.Tests.UI.Controls;

public class ToggleTests
{
    /// <summary>
    /// Owns the scene, so disposing the rig disposes the scene with it.
    /// </summary>
    sealed class Rig : IDisposable
    {
        public readonly ControlScene Scene = new();
        public readonly ToggleGroup Group;
        public readonly Toggle[] Toggles;
        public readonly List<string> Events = [];

        /// <summary>
        /// The toggle at index on starts on; the default −1 matches no index, so all start off.
        /// </summary>
        public Rig(int count, bool allowSwitchOff, int on = -1)
        {
            Group = Scene.Screen.sceneObject.AddComponent<ToggleGroup>()!;
            Group.allowSwitchOff = allowSwitchOff;
            Toggles = new Toggle[count];
            for (var i = 0; i < count; i++)
            {
                var t = Scene.Control<Toggle>("T" + i);
                // The state is set before the toggle joins the group and before the listener is
                // attached, so this setup leaves no entry in Events.
                t.SetIsOnWithoutNotify(i == on);
                t.group = Group;
                var name = t.name;
                t.onValueChanged.AddListener(v => Events.Add($"{name}={v}"));
                Toggles[i] = t;
            }
            // The group enforces its rule for the initial state when it starts, which needs a
            // frame.
            Scene.Step();
        }

        public bool[] States => Toggles.Select(t => t.isOn).ToArray();

        public void Dispose() => Scene.Dispose();
    }

    [Fact]
    public void A_click_flips_the_toggle_and_reports_the_new_state()
    {
        using var scene = new ControlScene();
        var toggle = scene.Control<Toggle>("Toggle");
        var seen = new List<bool>();
        toggle.onValueChanged.AddListener(seen.Add);

        // Only the left click and the submit count: the first turns the toggle on, the second off.
        // The right click and the click while disabled leave no event.
        toggle.OnPointerClick(ControlScene.Pointer(1f, 1f));
        toggle.OnPointerClick(ControlScene.Pointer(1f, 1f, PointerEventData.InputButton.Right));
        toggle.OnSubmit(new BaseEventData());
        toggle.interactable = false;
        toggle.OnPointerClick(ControlScene.Pointer(1f, 1f));
        Assert.Equal([true, false], seen);
        Assert.False(toggle.isOn);
    }

    [Fact]
    public void Setting_without_notify_fires_nothing_even_in_a_group()
    {
        using var rig = new Rig(3, allowSwitchOff: false, on: 0);
        // The group still applies its rule, so toggle 0 goes off too, and that side effect must be
        // just as silent.
        rig.Toggles[1].SetIsOnWithoutNotify(true);
        Assert.Equal([false, true, false], rig.States);
        rig.Toggles[1].isOn = true; // no change: no event
        Assert.Empty(rig.Events);
    }

    [Fact]
    public void Turning_one_on_in_a_group_turns_the_others_off()
    {
        using var rig = new Rig(3, allowSwitchOff: false, on: 0);
        rig.Toggles[2].OnPointerClick(ControlScene.Pointer(1f, 1f));
        Assert.Equal([false, false, true], rig.States);
        // The order is part of the check: the toggle going off reports before the clicked one
        // reports on.
        Assert.Equal(["T0=False", "T2=True"], rig.Events);
        Assert.Same(rig.Toggles[2], rig.Group.GetFirstActiveToggle());
        Assert.Equal([rig.Toggles[2]], rig.Group.ActiveToggles());
    }

    [Fact]
    public void Without_switch_off_the_last_toggle_on_stays_on()
    {
        using var rig = new Rig(2, allowSwitchOff: false, on: 1);
        // The click would leave the group with nothing on, so it is refused without even a passing
        // off-and-on pair of events.
        rig.Toggles[1].OnPointerClick(ControlScene.Pointer(1f, 1f));
        Assert.Equal([false, true], rig.States);
        Assert.Empty(rig.Events);
        Assert.True(rig.Group.AnyTogglesOn());
    }

    [Fact]
    public void With_switch_off_every_toggle_may_be_off()
    {
        using var rig = new Rig(2, allowSwitchOff: true, on: 1);
        rig.Toggles[1].OnPointerClick(ControlScene.Pointer(1f, 1f));
        Assert.Equal([false, false], rig.States);
        Assert.Equal(["T1=False"], rig.Events);
        Assert.False(rig.Group.AnyTogglesOn());
        Assert.Null(rig.Group.GetFirstActiveToggle());
    }

    [Fact]
    public void A_group_that_may_not_be_all_off_turns_its_first_toggle_on_when_it_starts()
    {
        using var rig = new Rig(3, allowSwitchOff: false);
        // No toggle was chosen, so the group picked the first one.
        Assert.Equal([true, false, false], rig.States);
    }

    [Fact]
    public void All_toggles_can_be_turned_off_even_without_switch_off()
    {
        using var rig = new Rig(3, allowSwitchOff: false, on: 1);
        // This call overrides the rule that one must stay on, yet allowSwitchOff has to read false
        // afterwards. Only toggle 1 was on, so only it reports.
        rig.Group.SetAllTogglesOff();
        Assert.Equal([false, false, false], rig.States);
        Assert.Equal(["T1=False"], rig.Events);
        Assert.False(rig.Group.allowSwitchOff);
        rig.Toggles[0].isOn = true;
        // Toggle 0 goes off here, but the log still ends with its earlier True.
        rig.Group.SetAllTogglesOff(sendCallback: false);
        Assert.Equal(["T1=False", "T0=True"], rig.Events);
    }

    [Fact]
    public void A_toggle_leaving_the_group_is_free()
    {
        using var rig = new Rig(2, allowSwitchOff: false, on: 0);
        // Leaving removes the toggle from registeredToggles, so turning it on no longer affects
        // toggle 0.
        rig.Toggles[1].group = null;
        rig.Toggles[1].isOn = true;
        Assert.Equal([true, true], rig.States);
        Assert.Equal([rig.Toggles[0]], rig.Group.registeredToggles);
    }

    [Fact]
    public void The_check_mark_shows_by_alpha_at_once_or_fading()
    {
        using var scene = new ControlScene();
        var toggle = scene.Control<Toggle>("Toggle");
        var mark = ControlScene.Rect("Mark", toggle.transform).sceneObject.AddComponent<Image>()!;
        mark.color = new Color(1f, 0f, 0f, 1f);
        toggle.toggleTransition = Toggle.ToggleTransition.None;
        toggle.graphic = mark;
        // Assigning the graphic applies the current off state at once. Visibility lives in the
        // tint's alpha, so the mark's red colour is untouched.
        Assert.Equal(new Color(1f, 1f, 1f, 0f), mark.tintColor);
        toggle.isOn = true;
        Assert.Equal(Color.white, mark.tintColor);

        // Fade: 0.1 s, a little over six frames of 1/64 s.
        toggle.toggleTransition = Toggle.ToggleTransition.Fade;
        toggle.isOn = false;
        Assert.Equal(1f, mark.tintColor.a);
        scene.Step();
        // One frame takes off 0.015625 / 0.1 = 0.15625, leaving 0.84375.
        Assert.Equal(1f - HeadlessDriver.DefaultFrameTime / Toggle.FadeDuration, mark.tintColor.a, 5);
        // Seven frames in all outlast the 6.4 that the fade needs, and alpha stops at exactly 0.
        scene.Step(6);
        Assert.Equal(0f, mark.tintColor.a);
        Assert.Equal(new Color(1f, 0f, 0f, 1f), mark.color);
    }
}
