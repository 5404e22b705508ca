/*
 * Drives LuaBehaviour, LuaItemBehaviour and the animation event relay from Lua and checks which
 * script functions run, with which arguments. The constructor starts the scripts and leaves a
 * panel, a behaviour and one object with four controls in Lua globals. Script callbacks report
 * through the Lua function note, and Calls() reads the collected lines back into C#. Tests raise
 * control events directly with Invoke, and run a frame with Driver.Step where Start or destruction
 * has to take effect.
 */
using Fernwick.Engine;
using Fernwick.Scripting;

namespace Fernwick.Host.Tests;

/// <summary>The script behaviours driven from Lua, with the controls' events raised as the UI
/// system would raise them.</summary>
public sealed class ScriptBehaviourTests : IDisposable
{
    readonly HostHarness host = new();
    /// <summary>
    /// Field initializers run before the constructor body, so the capture is already open when the
    /// scripts start.
    /// </summary>
    readonly LogCapture log = Log.Capture();

    public ScriptBehaviourTests()
    {
        host.StartScripts();
        // note turns each argument into text and joins them with blanks; select('#') counts nil
        // arguments as well, which the # operator might not. The __tostring of ctrl makes it
        // appear as "ctrl" in the notes, and the comparisons with panelTable record whether self
        // is the very table that was registered.
        host.VM.DoString("""
            calls = {}
            function note(...) local t = {} for i = 1, select('#', ...) do t[i] = tostring((select(i, ...))) end calls[#calls + 1] = table.concat(t, " ") end
            panelTable = { Start = function(self) note("Start", self == panelTable) end,
                           OnDestroy = function(self) note("OnDestroy", self == panelTable) end }
            ctrl = { name = "ctrl" }
            setmetatable(ctrl, { __tostring = function() return "ctrl" end })
            panel = SceneObject("Panel")
            behaviour = panel:AddComponent(LuaBehaviour)
            behaviour:AddLuaTable(panelTable)
            behaviour:AddCtrlLuaTable(ctrl)
            control = SceneObject("Control")
            button = control:AddComponent(Button)
            toggle = control:AddComponent(Toggle)
            scroll = control:AddComponent(ScrollRect)
            field = control:AddComponent(InputField)
            """);
    }

    public void Dispose()
    {
        log.Dispose();
        host.Dispose();
    }

    /// <summary>
    /// Joining an empty calls table gives an empty string, which must become an empty array here,
    /// because Split would return one empty entry and break the checks for no calls. Noted text
    /// must not contain '|'.
    /// </summary>
    string[] Calls() => host.VM.DoString("return table.concat(calls, '|')")[0] is string s && s.Length > 0 ? s.Split('|') : [];

    LuaBehaviour Behaviour => (LuaBehaviour)host.VM.DoString("return behaviour")[0]!;

    [Fact]
    public void Listeners_of_each_kind_call_their_functions_with_the_controller_table_first()
    {
        // The click function accepts both argument orders. With a controller table it gets the
        // table and then the object, giving "click ctrl Control"; after AddCtrlLuaTable(nil) the
        // object comes first and nothing follows, giving "click Control -".
        host.VM.DoString("""
            behaviour:AddClick(control, function(a, b) note("click", type(a) == "table" and "ctrl" or a.name, b and b.name or "-") end)
            behaviour:AddScrollRectOnValueChanged(control.transform, function(c, pos, go) note("scroll", c, pos.x, go.name) end)
            behaviour:AddToggleOnValueChanged(control, function(c, on, go) note("toggle", c, on, go.name) end)
            Inputs = { Changed = function(c, text) note("input", c, text) end }
            behaviour:AddChangeInputField(control, "Inputs.Changed")
            button.onClick:Invoke()
            scroll.onValueChanged:Invoke(Vector2(0.5, 1))
            toggle.onValueChanged:Invoke(false)
            field.onValueChanged:Invoke("abc")
            behaviour:AddCtrlLuaTable(nil)
            button.onClick:Invoke()
            """);
        // Start is noted on this first frame, after the events raised above, which is why "Start
        // true" ends the expected list.
        host.Driver.Step();
        Assert.Equal(["click ctrl Control", "scroll ctrl 0.5 Control", "toggle ctrl false Control", "input ctrl abc",
            "click Control -", "Start true"], Calls());
        // A click and a scroll function on one object live side by side, under the object's id.
        var key = host.VM.DoString("return tostring(control:GetInstanceID())")[0];
        // The scroll listener was registered through control.transform, yet its key is the id of
        // the scene object, the same as for the click.
        Assert.Equal(key, Assert.Single(Behaviour.buttons.Keys));
        Assert.Equal(key, Assert.Single(Behaviour.scrollRects.Keys));
    }

    [Fact]
    public void Bad_and_duplicate_registrations_are_refused_with_their_log_lines()
    {
        // The first registration has no object and is refused with an error; the second toggle
        // function for the same object is refused with a warning, and the first one stays in
        // force.
        host.VM.DoString("""
            behaviour:AddClick(nil, function() end)
            behaviour:AddToggleOnValueChanged(control, function() note("first") end)
            behaviour:AddToggleOnValueChanged(control, function() note("second") end)
            toggle.onValueChanged:Invoke(true)
            """);
        // No frame has run, so Start is missing from the calls.
        Assert.Equal(["first"], Calls());
        Assert.Contains(log.Messages(LogLevel.Error), m => m.Contains("添加监听的对象go为空或luafunc=nil"));
        Assert.Single(log.Messages(LogLevel.Warning), m => m.Contains("Control重复添加点击事件"));
    }

    [Fact]
    public void RemoveClick_strips_every_click_listener_of_the_button_even_without_a_function()
    {
        // This listener is added straight to the button, without going through the behaviour, to
        // show that RemoveClick clears the button's whole click event and not just the behaviour's
        // own function.
        host.VM.DoString("""
            button.onClick:AddListener(function() note("other") end)
            behaviour:RemoveClick(control)
            button.onClick:Invoke()
            """);
        Assert.Empty(Calls());
        Assert.Equal(0L, host.VM.DoString("return button.onClick.listenerCount")[0]);
    }

    [Fact]
    public void Destruction_calls_OnDestroy_and_releases_click_and_scroll_functions_but_keeps_toggles()
    {
        host.VM.DoString("""
            behaviour:AddClick(control, function() end)
            behaviour:AddScrollRectOnValueChanged(control, function() end)
            behaviour:AddToggleOnValueChanged(control, function() end)
            """);
        // The behaviour and its click function are fetched before the destruction, because
        // afterwards the buttons table is empty and the function could no longer be reached
        // through it.
        var behaviour = Behaviour;
        var click = behaviour.buttons.Values.Single();
        host.VM.DoString("EngineObject.Destroy(panel)");
        host.Driver.Step();
        // Contains is used since the same frame may note Start as well. "true" means that
        // OnDestroy still received the registered panel table as self, although the table
        // reference is null afterwards.
        Assert.Contains("OnDestroy true", Calls());
        Assert.Empty(behaviour.buttons);
        Assert.Empty(behaviour.scrollRects);
        Assert.Single(behaviour.toggles);
        Assert.False(click.IsAlive);
        Assert.Null(behaviour.table);
        Assert.Null(behaviour.ctrlTable);
    }

    [Fact]
    public void Item_clicks_are_keyed_by_name_and_a_second_object_of_the_same_name_fails()
    {
        // The chunk fails at its last AddClick, but what ran before the error stays done, so both
        // clicks can be checked after the throw. The twin is a different object that shares the
        // name "A", which is enough for a key clash.
        var error = Assert.Throws<LuaScriptException>(() => host.VM.DoString("""
            item = SceneObject("Item"):AddComponent(LuaItemBehaviour)
            item:AddCtrlLuaTable(ctrl)
            local a = SceneObject("A"); local ab = a:AddComponent(Button)
            local b = SceneObject("B"); local bb = b:AddComponent(Button)
            item:AddClick(a, function(c, go) note("item", c, go.name) end)
            item:AddClick(b, function(c, go) note("item", c, go.name) end)
            ab.onClick:Invoke(); bb.onClick:Invoke()
            local twin = SceneObject("A"); twin:AddComponent(Button)
            item:AddClick(twin, function() note("twin") end)
            """));
        Assert.Contains("same key", error.Message);
        Assert.Equal(["item ctrl A", "item ctrl B"], Calls());
    }

    [Fact]
    public void Animation_event_relays_call_the_host_delegate_then_the_script_function()
    {
        // The relay is kept in a Lua global as well as returned, so that the later chunk can
        // destroy its scene object.
        var relay = (LuaAnimatorEventBehaviorString)host.VM.DoString("""
            relay = SceneObject("Anim"):AddComponent(LuaAnimatorEventBehaviorString)
            relay:AddCallBackTable(function(v) note("script", v) end)
            return relay
            """)[0]!;
        var seen = new List<string>();
        relay.AddCallBackAction(v => seen.Add("host " + v));
        relay.AnimationUpdate("hit");
        Assert.Equal(["host hit"], seen);
        Assert.Equal(["script hit"], Calls());

        // The function is held from before the destruction, so that its release can be checked on
        // the object itself.
        var func = relay.func!;
        host.VM.DoString("EngineObject.Destroy(relay.sceneObject)");
        host.Driver.Step();
        Assert.False(func.IsAlive);
        Assert.Null(relay.callAction);
    }
}
