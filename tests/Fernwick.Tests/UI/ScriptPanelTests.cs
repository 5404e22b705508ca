/*
 * Builds a canvas, a panel and a button in Lua and clicks the button with simulated mouse input,
 * so the event passes through the input module and raycaster and does not invoke onClick directly.
 * A routine spreads the pointer moves, presses and releases over frames, and the printed click
 * count shows which of them reached the listener.
 */
namespace Fernwick.Tests.UI;

/// <summary>A script run by <c>fernwick script</c> builds UI from nothing and drives it with simulated input.</summary>
public sealed class ScriptPanelTests : IDisposable
{
    readonly ScriptFolder folder = new();

    public void Dispose() => folder.Dispose();

    [Fact]
    public void A_script_builds_a_panel_clicks_its_button_through_the_input_state_and_its_listener_runs()
    {
        // The canvas scales with the screen, so the offset of 150 reference units is converted to
        // pixels: on a screen 720 high it is 100, putting the pointer at 360 - 100 = 260. Press
        // and release are separated by steps because input is read once per frame, and both in the
        // same frame could go unseen.
        var script = folder.Write("panel.lua", """
            SceneObject("EventSystem", EventSystem, PointerInputModule)
            local root = SceneObject("UINode", Canvas, CanvasScaler, GraphicRaycaster)
            local scaler = root:GetComponent(CanvasScaler)
            scaler.uiScaleMode = CanvasScalerScaleMode.ScaleWithScreenSize
            scaler.referenceResolution = Vector2(1920, 1080)

            local panel = SceneObject("Panel"):AddComponent(Image)
            panel.transform:SetParent(root.transform, false)
            panel.rectTransform.sizeDelta = Vector2(800, 600)
            panel.color = Color(0.95, 0.9, 0.8, 1)

            local image = SceneObject("Play"):AddComponent(Image)
            image.transform:SetParent(panel.transform, false)
            image.rectTransform.sizeDelta = Vector2(300, 120)
            image.rectTransform.anchoredPosition = Vector2(0, -150)
            local button = image.sceneObject:AddComponent(Button)

            local clicks = 0
            local function onClick() clicks = clicks + 1 print("clicked " .. clicks) end
            button.onClick:AddListener(onClick)

            coroutine.start(function()
              coroutine.step(2)
              -- The button's centre: the screen centre, 150 reference units down.
              local x, y = Screen.width / 2, Screen.height / 2 - 150 * Screen.height / 1080
              InputSimulation.MovePointer(x, y)
              InputSimulation.PressMouse(0)
              coroutine.step(2)
              InputSimulation.ReleaseMouse(0)
              coroutine.step(2)
              -- A press off the button does not click it.
              InputSimulation.MovePointer(10, 10)
              InputSimulation.PressMouse(0)
              coroutine.step(1)
              InputSimulation.ReleaseMouse(0)
              coroutine.step(2)
              button.onClick:RemoveListener(onClick)
              InputSimulation.MovePointer(x, y)
              InputSimulation.PressMouse(0)
              coroutine.step(1)
              InputSimulation.ReleaseMouse(0)
              coroutine.step(2)
              print("total " .. clicks)
              Application.Quit(0)
            end)
            """);

        // The routine takes 12 frames in all, so the cap matters only if the script stalls.
        var result = ScriptFolder.Fernwick("script", script, "--max-frames", "200");

        Assert.True(result.ExitCode == 0, result.Error);
        // Three presses give one click: the second is off the button, and the third comes after
        // the listener was removed.
        Assert.Equal("clicked 1\ntotal 1\n", result.Out);
    }
}
