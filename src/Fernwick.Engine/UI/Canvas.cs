namespace Fernwick.Engine;

/// <summary>
/// The root of a tree of UI graphics. A root canvas (no enabled canvas above it) decides where the
/// tree draws (<see cref="renderMode"/>); in the two screen modes it sizes its rectangle to the
/// screen (or the camera's viewport) divided by <see cref="scaleFactor"/>, which a
/// <see cref="CanvasScaler"/> on the same object sets. A nested canvas draws as part of its parent
/// canvas unless it has <see cref="overrideSorting"/>: then it sorts on its own by sorting layer and
/// <see cref="sortingOrder"/>, like a root. Graphics draw in hierarchy order (depth first) inside
/// their canvas; canvases in order of sorting layer, sorting order, then discovery order (roots by
/// creation, nested canvases after their root).
/// </summary>
public sealed class Canvas : Behaviour, IRegistered
{
    internal readonly UIState ui;
    int registryIndex = -1;
    [SerializedField] int m_SortingOrder;
    [SerializedField] bool m_OverrideSorting;
    [SerializedField] float m_ScaleFactor = 1f;

    public RenderMode renderMode = RenderMode.ScreenSpaceOverlay;

    /// <summary>The camera of <see cref="RenderMode.ScreenSpaceCamera"/> (without one the canvas draws as an overlay); the event camera of world-space canvases.</summary>
    public Camera? worldCamera;

    /// <summary>How far in front of <see cref="worldCamera"/> a camera-space canvas sits, in world units.</summary>
    public float planeDistance = 100f;

    public string sortingLayerName = SortingLayers.DefaultName;

    /// <summary>Sprite pixels per UI unit (used when no scaler is present).</summary>
    public float referencePixelsPerUnit = 100f;

    public bool pixelPerfect;

    // What the last canvas update found: this canvas's graphics in draw order (for a draw unit:
    // a root or a nested canvas with its own sorting).
    internal readonly List<Graphic> drawGraphics = [];
    internal int unitSequence;
    internal int unitLayerValue;
    internal Canvas? unitRoot;
    internal int renderOrderValue;

    public Canvas()
    {
        ui = UIState.For(sceneObject.world);
        if (sceneObject.transform is not RectTransform) sceneObject.AddComponent(typeof(RectTransform));
    }

    int IRegistered.RegistryIndex
    {
        get => registryIndex;
        set => registryIndex = value;
    }

    /// <summary>Called once per frame before canvases are drawn, after <see cref="Behaviour"/> updates (layout rebuilds hook in here).</summary>
    public static event Action? willRenderCanvases
    {
        add => UIState.Current.willRenderCanvases += value;
        remove => UIState.Current.willRenderCanvases -= value;
    }

    /// <summary>Runs the canvas update now: layouts (<see cref="willRenderCanvases"/>), root sizes, draw order and graphic rebuilds.</summary>
    public static void ForceUpdateCanvases() => UIState.Current.UpdateCanvases();

    public RectTransform rectTransform => (RectTransform)transform;

    /// <summary>A nested canvas with its own sorting order and layer instead of its parent's.</summary>
    public bool overrideSorting
    {
        get => m_OverrideSorting;
        set => m_OverrideSorting = value;
    }

    /// <summary>The order among canvases of one sorting layer: higher draws over lower. A nested canvas
    /// without <see cref="overrideSorting"/> reports its root's.</summary>
    public int sortingOrder
    {
        get => OwnsSorting ? m_SortingOrder : rootCanvas.sortingOrder;
        set => m_SortingOrder = value;
    }

    public int sortingLayerID
    {
        get => RenderState.For(sceneObject.world).sortingLayers.NameToID(sortingLayerName);
        set
        {
            var name = RenderState.For(sceneObject.world).sortingLayers.IDToName(value);
            sortingLayerName = name.Length > 0 ? name : SortingLayers.DefaultName;
        }
    }

    bool OwnsSorting => m_OverrideSorting || isRootCanvas;

    /// <summary>No enabled canvas above this one.</summary>
    public bool isRootCanvas => ParentCanvas() is null;

    /// <summary>The topmost enabled canvas of this tree (this canvas for a root).</summary>
    public Canvas rootCanvas
    {
        get
        {
            var c = this;
            while (c.ParentCanvas() is { } above) c = above;
            return c;
        }
    }

    /// <summary>The render mode that applies: the root's.</summary>
    internal RenderMode EffectiveRenderMode => rootCanvas.renderMode;

    /// <summary>UI units to screen pixels. A scaler on a root canvas sets it each canvas update;
    /// nested canvases report their root's.</summary>
    public float scaleFactor
    {
        get => isRootCanvas ? m_ScaleFactor : rootCanvas.scaleFactor;
        set => m_ScaleFactor = value > 0f && float.IsFinite(value) ? value : 1f;
    }

    /// <summary>The place of this canvas among the canvases drawn in the last update (-1 when it drew nothing of its own).</summary>
    public int renderOrder => renderOrderValue;

    /// <summary>The graphics this canvas draws (its own, not those of nested canvases with their own sorting),
    /// in draw order, as of the last canvas update. Event raycasters walk this list.</summary>
    public IReadOnlyList<Graphic> graphics => drawGraphics;

    Canvas? ParentCanvas()
    {
        for (var t = transform.parent; t is not null; t = t.parent)
        {
            var list = t.sceneObject.components;
            for (var i = 0; i < list.Count; i++)
                if (list[i] is Canvas c && c.isActiveAndEnabled) return c;
        }
        return null;
    }

    protected override void OnEnable() => ui.canvases.Add(this);

    protected override void OnDisable()
    {
        ui.canvases.Remove(this);
        drawGraphics.Clear();
        renderOrderValue = -1;
    }

    /// <summary>For a root: sizes and places the rectangle for the screen or camera and takes the scaler's factor.</summary>
    internal void UpdateRoot(int screenWidth, int screenHeight)
    {
        var rt = rectTransform;
        var scaler = GetComponent<CanvasScaler>();
        var camera = renderMode == RenderMode.ScreenSpaceCamera && Alive(worldCamera) && worldCamera!.isActiveAndEnabled ? worldCamera : null;
        if (renderMode == RenderMode.WorldSpace)
        {
            if (scaler is not null && scaler.isActiveAndEnabled) m_ScaleFactor = 1f;
            return;
        }
        float w = screenWidth, h = screenHeight;
        if (camera is not null)
        {
            var pixels = camera.pixelRect;
            w = pixels.width;
            h = pixels.height;
        }
        if (scaler is not null && scaler.isActiveAndEnabled) m_ScaleFactor = scaler.ScaleFactorFor(w, h);
        var factor = m_ScaleFactor;
        rt.anchorMin = Vector2.zero;
        rt.anchorMax = Vector2.zero;
        rt.pivot = new Vector2(0.5f, 0.5f);
        rt.sizeDelta = new Vector2(w / factor, h / factor);
        Vector3 position, scale;
        Quaternion rotation;
        if (camera is null)
        {
            position = new Vector3(w * 0.5f, h * 0.5f, 0f);
            rotation = Quaternion.identity;
            scale = new Vector3(factor, factor, factor);
        }
        else
        {
            var d = planeDistance;
            var worldHeight = camera.orthographic ? 2f * camera.orthographicSize : 2f * d * MathF.Tan(camera.fieldOfView * 0.5f * MathF.PI / 180f);
            var s = h > 0f ? worldHeight * factor / h : 1f;
            var ct = camera.transform;
            position = ct.position + ct.forward * d;
            rotation = ct.rotation;
            scale = new Vector3(s, s, s);
        }
        if (!Same(rt.position, position)) rt.position = position;
        if (rt.rotation != rotation) rt.rotation = rotation;
        if (!Same(rt.localScale, scale)) rt.localScale = scale;
    }

    static bool Same(Vector3 a, Vector3 b) => a.x == b.x && a.y == b.y && a.z == b.z;
}
