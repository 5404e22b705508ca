using Fernwick.Engine.Tests.TextMesh;

namespace Fernwick.Engine.Tests.TextControls;

/// <summary>
/// A headless world 400×300 with an event system, a pointer input module and an overlay canvas with
/// a raycaster; input goes in through <see cref="InputSimulation"/> and is read by the next frame,
/// with the canvases updated before every frame as a render would.
/// </summary>
sealed class TextControlScene : IDisposable
{
    public readonly HeadlessDriver Driver = new();
    public readonly Canvas Canvas;

    public TextControlScene()
    {
        Driver.World.ScreenState.SetSize(400, 300);
        Driver.BeforeFrame += _ => Canvas.ForceUpdateCanvases();
        var events = new SceneObject("EventSystem").AddComponent<EventSystem>();
        events.sceneObject.AddComponent<PointerInputModule>();
        Canvas = new SceneObject("Canvas").AddComponent<Canvas>();
        Canvas.sceneObject.AddComponent<GraphicRaycaster>();
        Driver.Step();
    }

    /// <summary>A text-mesh text filling <paramref name="parent"/>, 24 pixels, top left, in <paramref name="font"/> (DejaVu Sans by default).</summary>
    public static TextMeshProUGUI Text(Component parent, string name, FontAsset? font = null)
    {
        var text = new SceneObject(name).AddComponent<TextMeshProUGUI>();
        text.rectTransform.SetParent(parent.transform, false);
        text.rectTransform.anchorMin = Vector2.zero;
        text.rectTransform.anchorMax = Vector2.one;
        text.rectTransform.sizeDelta = Vector2.zero;
        text.font = font ?? TextFonts.Sans();
        text.fontSize = 24f;
        text.raycastTarget = false;
        return text;
    }

    /// <summary>A field 300×<paramref name="height"/> centred on the screen: a background image, a text-mesh text and placeholder.</summary>
    public (TextMeshInputField field, TextMeshProUGUI text, TextMeshProUGUI placeholder) Field(float height = 40f, FontAsset? font = null)
    {
        var background = new SceneObject("Field").AddComponent<Image>();
        background.transform.SetParent(Canvas.transform, false);
        background.rectTransform.sizeDelta = new Vector2(300f, height);
        var text = Text(background, "Text", font);
        var placeholder = Text(background, "Placeholder", font);
        placeholder.text = "Name…";
        var field = background.sceneObject.AddComponent<TextMeshInputField>();
        field.textComponent = text;
        field.placeholder = placeholder;
        field.caretBlinkRate = 0f;
        Driver.Step();
        return (field, text, placeholder);
    }

    public void Step(int frames = 1) => Driver.RunFrames(frames);

    /// <summary>Types through the simulated keyboard and runs the frame that reads it.</summary>
    public void Type(string text)
    {
        Assert.True(InputSimulation.TypeText(text));
        Step();
    }

    /// <summary>Presses a key (with modifiers held) for one frame, then lets go.</summary>
    public void Press(KeyCode key, params KeyCode[] modifiers)
    {
        foreach (var m in modifiers) InputSimulation.PressKey(m);
        InputSimulation.PressKey(key);
        Step();
        InputSimulation.ReleaseKey(key);
        foreach (var m in modifiers) InputSimulation.ReleaseKey(m);
        Step();
    }

    /// <summary>A left click at a screen point: press in one frame, release in the next.</summary>
    public void Click(Vector2 screen)
    {
        InputSimulation.MovePointer(screen.x, screen.y);
        InputSimulation.PressMouse(0);
        Step();
        InputSimulation.ReleaseMouse(0);
        Step();
    }

    /// <summary>A left-button drag from one screen point to another over a few frames.</summary>
    public void Drag(Vector2 from, Vector2 to)
    {
        InputSimulation.MovePointer(from.x, from.y);
        InputSimulation.PressMouse(0);
        Step();
        for (var k = 1; k <= 4; k++)
        {
            var p = Vector2.Lerp(from, to, k / 4f);
            InputSimulation.MovePointer(p.x, p.y);
            Step();
        }
        InputSimulation.ReleaseMouse(0);
        Step();
    }

    /// <summary>The screen point of a point in a graphic's local space (overlay canvas).</summary>
    public static Vector2 Screen(Graphic graphic, Vector2 local)
    {
        var world = graphic.rectTransform.TransformPoint(new Vector3(local.x, local.y, 0f));
        return new Vector2(world.x, world.y);
    }

    public void Dispose() => Driver.Dispose();
}
