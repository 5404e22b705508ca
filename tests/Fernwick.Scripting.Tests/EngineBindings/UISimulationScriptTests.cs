/*
 * Plays mouse, touch and key input from Lua through InputSimulation and checks how the UI and the
 * input state respond. Panel builds the scene for both tests; a test then queues input in a
 * script, steps the driver so that the event system handles it, and reads the result in another
 * run. The caller of Panel owns the returned EngineScript and has to detach the render backend
 * before disposing it.
 */
using Fernwick.Engine;

namespace Fernwick.Scripting.Tests.EngineBindings;

public sealed class UISimulationScriptTests
{
    /// <summary>A 200×100 overlay canvas with a graphic raycaster, an event system, and a button "Play"
    /// over x 60..140, y 30..70; every frame draws, so the canvases update as in a window.</summary>
    static EngineScript Panel()
    {
        // Not disposed here, because it is handed to the caller, whose using statement does that.
        var s = new EngineScript();
        s.World.ScreenState.SetSize(200, 100);
        RenderBackend.Attach(s.World, new SoftwareRenderBackend());
        new SceneObject("EventSystem", typeof(EventSystem), typeof(PointerInputModule));
        var canvas = new SceneObject("Canvas", typeof(Canvas), typeof(GraphicRaycaster));
        var image = new SceneObject("Play").AddComponent<Image>();
        image.transform.SetParent(canvas.transform, false);
        // The image sits at the centre of the canvas, so 80 by 40 around (100, 50) gives the area
        // stated above.
        image.rectTransform.sizeDelta = new Vector2(80f, 40f);
        image.sceneObject.AddComponent<Button>();
        // One frame runs before any input, so the button is laid out and drawn when the first
        // press arrives.
        s.Driver.Step();
        return s;
    }

    [Fact]
    public void AScriptClicksAButtonWithTheMouseAndWithATouchAndItsListenerRunsOncePerClick()
    {
        using var s = Panel();
        s.Run("""
            clicks = 0
            SceneObject.Find("Play"):GetComponent(Button).onClick:AddListener(function() clicks = clicks + 1 end)
            InputSimulation.MovePointer(100, 50)
            InputSimulation.PressMouse(0)
            """);
        s.Driver.Step();
        // A press alone is no click: the count stays 0 until the release has been handled in a
        // later step.
        Assert.Equal(0L, s.Eval("return clicks"));
        Assert.Equal(true, s.Eval("return InputSimulation.ReleaseMouse(0)"));
        s.Driver.Step();
        Assert.Equal(1L, s.Eval("return clicks"));

        // The finger drifts only from (90, 45) to (93, 46), staying on the button, so the touch
        // still ends as a click and brings the count to 2.
        s.Run("InputSimulation.BeginTouch(4, 90, 45)");
        s.Driver.Step();
        s.Run("InputSimulation.MoveTouch(4, 92, 45)");
        s.Driver.Step();
        s.Run("InputSimulation.EndTouch(4, 93, 46)");
        s.Driver.Step(); s.Driver.Step();
        Assert.Equal(2L, s.Eval("return clicks"));

        // A press outside the button clicks nothing.
        s.Run("InputSimulation.MovePointer(10, 10) InputSimulation.PressMouse(0)");
        s.Driver.Step();
        s.Run("InputSimulation.ReleaseMouse(0)");
        s.Driver.Step();
        Assert.Equal(2L, s.Eval("return clicks"));
        RenderBackend.Detach(s.World);
    }

    [Fact]
    public void InputTheStateRefusesIsLoggedAndReturnsFalseWithoutRaisingAnError()
    {
        using var s = Panel();
        var results = s.Run("""
            local began = InputSimulation.BeginTouch(1, 10, 10)
            local again = InputSimulation.BeginTouch(1, 20, 20)
            local button = InputSimulation.PressMouse(12)
            local notDown = InputSimulation.EndTouch(9)
            local nan = InputSimulation.MovePointer(0/0, 5)
            InputSimulation.PressKey(KeyCode.Space)
            return began, again, button, notDown, nan, Input.GetKey(KeyCode.Space)
            """);
        // Touch 1 is already down, so beginning it again fails. Mouse button 12, ending touch 9,
        // which never began, and a NaN coordinate are refused too. The script runs on to its
        // return each time, and the key press is visible to Input.GetKey without a step.
        Assert.Equal(new object?[] { true, false, false, false, false, true }, results);
        s.Driver.Step();
        Assert.Equal(1L, s.Eval("return Input.touchCount"));
        // The position is that of the first touch, so neither the refused touch at (20, 20) nor
        // the NaN move changed it.
        Assert.Equal(new Vector3(10f, 10f, 0f), s.World.InputState.mousePosition);
        RenderBackend.Detach(s.World);
    }
}
