/*
 * Checks that Lua functions work as delegates: as listeners of UI events with and without an
 * argument, and as a predicate for a plain .NET list. Objects created in C# are shared with the
 * script through globals, so a call on one side can be observed on the other. The last test builds
 * an event system and a panel from Lua, then steps a frame to see the pointer found over the
 * panel.
 */
using Fernwick.Engine;

namespace Fernwick.Scripting.Tests.EngineBindings;

/// <summary>UI events and the event system from scripts: listeners added and removed by function.</summary>
public sealed class UIEventsScriptTests
{
    [Fact]
    public void A_script_listener_is_removed_by_the_same_function()
    {
        using var s = new EngineScript();
        var results = s.Run("""
            local e = UIEvent()
            local calls = {}
            local function f() calls[#calls + 1] = "f" end
            local function g() calls[#calls + 1] = "g" end
            e:AddListener(f)
            e:AddListener(g)
            e:Invoke()
            e:RemoveListener(f)
            e:Invoke()
            local afterRemove = e.listenerCount
            e:RemoveListener(function() end)
            e:RemoveAllListeners()
            e:Invoke()
            return table.concat(calls, ","), afterRemove, e.listenerCount
            """);
        // The first Invoke calls f then g, and the second only g, giving "f,g,g". Removing a newly
        // made function matches no listener and raises no error. After RemoveAllListeners the
        // third Invoke adds nothing.
        Assert.Equal(new object?[] { "f,g,g", 1L, 0L }, results);
    }

    [Fact]
    public void Listeners_of_an_event_with_an_argument_are_added_and_removed_from_scripts()
    {
        using var s = new EngineScript();
        var changed = new UIEvent<bool>();
        s.VM.SetGlobal("changed", changed);
        // onChanged is a global so that the later RemoveListener run names the same function; an
        // equal-looking new one would not match.
        s.Run("""
            seen = {}
            function onChanged(on) seen[#seen + 1] = tostring(on) end
            changed:AddListener(onChanged)
            """);
        // Raised from C# between the two script runs, so true is heard, while the false sent after
        // the removal is not.
        changed.Invoke(true);
        s.Run("changed:RemoveListener(onChanged)");
        changed.Invoke(false);
        Assert.Equal(0, changed.listenerCount);
        Assert.Equal("true", s.Eval("return table.concat(seen, ',')"));
    }

    [Fact]
    public void A_function_crosses_to_a_reflected_member_taking_a_delegate_with_a_result()
    {
        using var s = new EngineScript();
        var numbers = new List<int> { 1, 2, 3, 4 };
        s.VM.SetGlobal("numbers", numbers);
        // The Lua function's boolean result becomes the predicate's answer. It picks 2 and 4, so
        // RemoveAll returns 2, and the C# list itself shrinks to 1 and 3.
        var removed = s.Eval("return numbers:RemoveAll(function(x) return x % 2 == 0 end)");
        Assert.Equal(2L, removed);
        Assert.Equal([1, 3], numbers);
    }

    [Fact]
    public void A_script_builds_a_panel_with_an_event_system_and_sees_the_pointer_over_it()
    {
        using var s = new EngineScript();
        s.World.ScreenState.SetSize(200, 100);
        var results = s.Run("""
            local es = SceneObject("EventSystem", EventSystem, PointerInputModule)
            local canvasObject = SceneObject("Canvas", ComponentTypes.Resolve("Canvas"), GraphicRaycaster)
            local image = SceneObject("Panel", ComponentTypes.Resolve("Image"))
            image.transform:SetParent(canvasObject.transform, false)
            local system = EventSystem.current
            return system == es:GetComponent(EventSystem), system.pixelDragThreshold,
                   canvasObject:GetComponent(GraphicRaycaster).blockingObjects == BlockingObjects.None
            """);
        // The script sets neither the drag threshold nor the blocking objects, so 10 and None are
        // the values they start with.
        Assert.Equal(new object?[] { true, 10L, true }, results);

        // The pointer goes to the middle of the 200 by 100 screen. It is set, and the canvases are
        // updated, before the step, so that the event system's frame finds both in place.
        s.World.InputState.SetPointer(new Vector2(100, 50));
        Canvas.ForceUpdateCanvases();
        s.Driver.Step();
        var over = s.Run("""
            return EventSystem.current:IsPointerOverGameObject(), EventSystem.current:IsPointerOverGameObject(5)
            """);
        // The call without an id sees the pointer over the panel; no pointer with id 5 exists, so
        // that call gives false.
        Assert.Equal(new object?[] { true, false }, over);
    }
}
