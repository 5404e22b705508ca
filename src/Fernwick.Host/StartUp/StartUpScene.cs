using Fernwick.Engine;

namespace Fernwick.Host;

/// <summary>
/// The UI roots the start-up scene provides when a scene file does not: "GuiCamera/UINode" (the
/// main UI root) and "GuiCamera/LoadNode" (the loading and prompt root, tagged "LoadNode", drawn
/// above the main root), both screen-space canvases scaled from a 1920 × 1080 reference by height,
/// an event system when the scene has none, and a UI camera on "GuiCamera".
/// </summary>
public static class StartUpScene
{
    public const string GuiCameraName = "GuiCamera";
    public static readonly Vector2 ReferenceResolution = new(1920, 1080);

    /// <summary>The loading root's sort order: above the main UI's layers, below its own "Load" layer.</summary>
    public const int LoadNodeSortingOrder = 9000;

    public static void EnsureUIRoots()
    {
        if (SceneObject.Find(LayerManager.UINodePath) is not null && SceneObject.Find(LayerManager.LoadNodePath) is not null) return;
        var gui = SceneObject.Find(GuiCameraName) ?? NewGuiCamera();
        if (SceneObject.Find(LayerManager.UINodePath) is null) Root(gui, "UINode", 0);
        if (SceneObject.Find(LayerManager.LoadNodePath) is null) Root(gui, "LoadNode", LoadNodeSortingOrder).tag = LayerManager.LoadNodeTag;
        if (EventSystem.current is null) _ = new SceneObject("EventSystem", typeof(EventSystem), typeof(PointerInputModule));
    }

    /// <summary>The UI camera: drawn first (depth −100), it clears the screen to the garden's green
    /// and sees only the "UI" layer, so a game camera added later draws over it.</summary>
    static SceneObject NewGuiCamera()
    {
        var go = new SceneObject(GuiCameraName);
        var camera = go.AddComponent<Camera>();
        camera.orthographic = true;
        camera.depth = -100;
        camera.clearFlags = ClearFlags.SolidColor;
        camera.backgroundColor = new Color(0.40f, 0.62f, 0.36f, 1);
        camera.cullingMask = 1 << Layers.NameToLayer("UI");
        return go;
    }

    static SceneObject Root(SceneObject gui, string name, int order)
    {
        var go = new SceneObject(name) { layer = Layers.NameToLayer("UI") };
        go.transform.SetParent(gui.transform, false);
        var canvas = go.AddComponent<Canvas>();
        canvas.renderMode = RenderMode.ScreenSpaceOverlay;
        canvas.sortingOrder = order;
        var scaler = go.AddComponent<CanvasScaler>();
        scaler.uiScaleMode = CanvasScaler.ScaleMode.ScaleWithScreenSize;
        scaler.referenceResolution = ReferenceResolution;
        scaler.matchWidthOrHeight = 1;
        go.AddComponent<GraphicRaycaster>();
        return go;
    }
}
