namespace Fernwick.Engine;

/// <summary>
/// Finds the graphics of the canvas on its object under a pointer: those drawn in the last canvas
/// update (<see cref="Canvas.graphics"/>; call <see cref="Canvas.ForceUpdateCanvases"/> after
/// changing the tree in the same frame) with <see cref="Graphic.raycastTarget"/>, whose rectangle
/// holds the point and whose <see cref="Graphic.Raycast"/> accepts it (raycast filters, canvas
/// groups' blocksRaycasts). Hits come front to back (last drawn first). The object needs a
/// <see cref="Canvas"/>; without an enabled one the raycaster finds nothing. A nested canvas
/// without a raycaster of its own is searched by the nearest raycaster above it in the same draw unit.
/// </summary>
public sealed class GraphicRaycaster : BaseRaycaster
{
    /// <summary>What may stand in front of the canvas and stop its hits.</summary>
    public enum BlockingObjects { None = 0, TwoD = 1, ThreeD = 2, All = 3 }

    [SerializedField] bool m_IgnoreReversedGraphics = true;
    [SerializedField] BlockingObjects m_BlockingObjects = BlockingObjects.None;
    [SerializedField] int m_BlockingMask = Physics2D.AllLayers;

    Canvas? canvasCache;

    /// <summary>Skip graphics that face away from the viewer (turned more than 90°).</summary>
    public bool ignoreReversedGraphics
    {
        get => m_IgnoreReversedGraphics;
        set => m_IgnoreReversedGraphics = value;
    }

    /// <summary>2D colliders in front of a camera-space or world canvas stop hits behind them
    /// (<see cref="BlockingObjects.TwoD"/>, <see cref="BlockingObjects.All"/>). There are no 3D colliders,
    /// so <see cref="BlockingObjects.ThreeD"/> blocks nothing.</summary>
    public BlockingObjects blockingObjects
    {
        get => m_BlockingObjects;
        set => m_BlockingObjects = value;
    }

    /// <summary>The layers whose colliders block.</summary>
    public int blockingMask
    {
        get => m_BlockingMask;
        set => m_BlockingMask = value;
    }

    /// <summary>The canvas on this object (null when there is none).</summary>
    public Canvas? canvas
    {
        get
        {
            if (canvasCache is not null && Alive(canvasCache) && ReferenceEquals(canvasCache.sceneObject, sceneObject)) return canvasCache;
            return canvasCache = GetComponent<Canvas>();
        }
    }

    /// <summary>Null for overlay canvases (and camera canvases without an enabled camera), else the canvas's camera.</summary>
    public override Camera? eventCamera
    {
        get
        {
            var c = canvas;
            if (c is null) return null;
            var root = c.rootCanvas;
            if (root.renderMode == RenderMode.ScreenSpaceOverlay) return null;
            if (root.renderMode == RenderMode.ScreenSpaceCamera)
                return Alive(root.worldCamera) && root.worldCamera!.isActiveAndEnabled ? root.worldCamera : null;
            return Alive(root.worldCamera) ? root.worldCamera : Camera.main;
        }
    }

    /// <summary>Overlay canvases rank by their sorting order above every camera's content.</summary>
    public override int sortOrderPriority =>
        canvas is { } c && IsOverlay(c) ? DrawUnit()!.sortingOrder : int.MinValue;

    /// <summary>Overlay canvases of one sorting order rank by draw order.</summary>
    public override int renderOrderPriority =>
        canvas is { } c && IsOverlay(c) ? DrawUnit()!.renderOrder : int.MinValue;

    bool IsOverlay(Canvas c) => c.rootCanvas.renderMode == RenderMode.ScreenSpaceOverlay || eventCamera is null;

    public override void Raycast(PointerEventData eventData, List<RaycastResult> resultAppendList)
    {
        var own = canvas;
        if (own is null || !own.isActiveAndEnabled) return;
        var unit = DrawUnit();
        if (unit is null) return;
        var graphics = unit.graphics;
        if (graphics.Count == 0) return;

        var position = eventData.position;
        var camera = eventCamera;
        Ray ray = default;
        var hitDistance = float.MaxValue;
        if (camera is not null)
        {
            if (!camera.pixelRect.ContainsInclusive(position)) return;
            ray = camera.ScreenPointToRay(new Vector3(position.x, position.y, 0f));
            if (m_BlockingObjects is BlockingObjects.TwoD or BlockingObjects.All)
            {
                var reach = camera.farClipPlane - camera.nearClipPlane;
                var hit = Physics2D.GetRayIntersection(ray, reach, m_BlockingMask);
                if (hit) hitDistance = hit.distance;
            }
        }

        var layer = SortingLayers.GetLayerValueFromName(unit.sortingLayerName);
        var order = unit.sortingOrder;
        var first = resultAppendList.Count;
        // Last drawn is frontmost.
        for (var i = graphics.Count - 1; i >= 0; i--)
        {
            var g = graphics[i];
            if (!Alive(g) || g.depth < 0 || !g.raycastTarget || !g.isActiveAndEnabled) continue;
            if (!g.ContainsScreenPoint(position, camera)) continue;
            if (!ReferenceEquals(OwnerOf(g, unit), this)) continue;
            if (!g.Raycast(position, camera)) continue;

            var t = g.transform;
            var forward = t.forward;
            float distance = 0f;
            if (camera is not null)
            {
                if (m_IgnoreReversedGraphics && Vector3.Dot(camera.transform.forward, forward) <= 0f) continue;
                var facing = Vector3.Dot(forward, ray.direction);
                if (facing == 0f) continue;
                distance = Vector3.Dot(forward, t.position - ray.origin) / facing;
                if (distance < 0f || distance >= hitDistance) continue;
            }
            else if (m_IgnoreReversedGraphics && Vector3.Dot(Vector3.forward, forward) <= 0f) continue;

            resultAppendList.Add(new RaycastResult
            {
                sceneObject = g.sceneObject,
                module = this,
                distance = distance,
                screenPosition = position,
                index = resultAppendList.Count - first,
                depth = g.depth,
                sortingLayer = layer,
                sortingOrder = order,
                worldPosition = camera is null ? new Vector3(position.x, position.y, 0f) : ray.GetPoint(distance),
                worldNormal = -forward,
            });
        }
    }

    /// <summary>The canvas whose draw list holds this canvas's graphics: itself when it is a root or
    /// sorts on its own, else the nearest such canvas above.</summary>
    internal Canvas? DrawUnit()
    {
        var c = canvas;
        while (c is not null && !c.overrideSorting && !c.isRootCanvas) c = CanvasAbove(c.transform);
        return c;
    }

    // The first graphic raycaster met from the graphic's canvas up to the draw unit searches the graphic.
    static GraphicRaycaster? OwnerOf(Graphic g, Canvas unit)
    {
        for (var c = g.canvas; c is not null; c = CanvasAbove(c.transform))
        {
            var list = c.sceneObject.components;
            for (var i = 0; i < list.Count; i++)
                if (list[i] is GraphicRaycaster r && r.isActiveAndEnabled) return r;
            if (ReferenceEquals(c, unit)) break;
        }
        return null;
    }

    static Canvas? CanvasAbove(Transform t)
    {
        for (var p = t.parent; p is not null; p = p.parent)
        {
            var list = p.sceneObject.components;
            for (var i = 0; i < list.Count; i++)
                if (list[i] is Canvas c && c.isActiveAndEnabled) return c;
        }
        return null;
    }
}
