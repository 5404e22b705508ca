namespace Fernwick.Engine.Tests.UI.Controls;

/// <summary>
/// A headless world with a root rectangle whose world units are screen pixels (0..width, 0..height),
/// as under an overlay canvas, and helpers that build controls and pointer events.
/// </summary>
sealed class ControlScene : IDisposable
{
    public ControlScene(float width = 200f, float height = 100f)
    {
        Driver = new HeadlessDriver();
        Screen = new SceneObject("Screen", typeof(RectTransform)).GetComponent<RectTransform>()!;
        Screen.sizeDelta = new Vector2(width, height);
        Screen.anchoredPosition = new Vector2(width / 2f, height / 2f);
    }

    public HeadlessDriver Driver { get; }
    public RectTransform Screen { get; }

    public void Step(int frames = 1) => Driver.RunFrames(frames);

    /// <summary>A child rectangle, centre-anchored, <paramref name="size"/> big at <paramref name="position"/> (or stretched over the parent when size is null).</summary>
    public static RectTransform Rect(string name, Transform parent, Vector2? size = null, Vector2 position = default)
    {
        var rt = new SceneObject(name, typeof(RectTransform)).GetComponent<RectTransform>()!;
        rt.SetParent(parent, false);
        if (size is { } s)
        {
            rt.sizeDelta = s;
            rt.anchoredPosition = position;
        }
        else
        {
            rt.anchorMin = Vector2.zero;
            rt.anchorMax = Vector2.one;
            rt.sizeDelta = Vector2.zero;
        }
        return rt;
    }

    /// <summary>A control with an image over the whole screen rectangle.</summary>
    public T Control<T>(string name) where T : Component
    {
        var rt = Rect(name, Screen);
        rt.sceneObject.AddComponent<Image>();
        return rt.sceneObject.AddComponent<T>()!;
    }

    public static PointerEventData Pointer(float x, float y, PointerEventData.InputButton button = PointerEventData.InputButton.Left) =>
        new() { position = new Vector2(x, y), pressPosition = new Vector2(x, y), button = button, pointerId = -1 - (int)button };

    public void Dispose() => Driver.Dispose();
}
