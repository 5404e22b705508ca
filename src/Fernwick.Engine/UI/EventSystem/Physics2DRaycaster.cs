namespace Fernwick.Engine;

/// <summary>
/// Finds the 2D colliders under a pointer for the camera on its object: the colliders on the
/// camera's culling mask and <see cref="eventMask"/> that the pointer's ray crosses within the
/// camera's clip range, front to back: by the sorting layer and order of the renderer on the
/// collider's object (when it has an enabled one), then by distance along the view. Without an
/// enabled camera on its object it finds nothing.
/// </summary>
public sealed class Physics2DRaycaster : BaseRaycaster
{
    [SerializedField] int m_EventMask = Physics2D.AllLayers;
    [SerializedField] int m_MaxRayIntersections;

    readonly List<(RaycastHit2D hit, int layer, int order)> found = [];

    /// <summary>The layers whose colliders can be hit (with the camera's culling mask).</summary>
    public int eventMask
    {
        get => m_EventMask;
        set => m_EventMask = value;
    }

    /// <summary>The camera's culling mask and <see cref="eventMask"/> together.</summary>
    public int finalEventMask => eventCamera is { } c ? c.cullingMask & m_EventMask : -1;

    /// <summary>At most this many hits (the nearest); 0 for no limit.</summary>
    public int maxRayIntersections
    {
        get => m_MaxRayIntersections;
        set => m_MaxRayIntersections = Math.Max(0, value);
    }

    static bool SortsBefore((RaycastHit2D hit, int layer, int order) a, (RaycastHit2D hit, int layer, int order) b) =>
        a.layer != b.layer ? a.layer > b.layer : a.order > b.order;

    public override Camera? eventCamera => GetComponent<Camera>() is { isActiveAndEnabled: true } c ? c : null;

    public override void Raycast(PointerEventData eventData, List<RaycastResult> resultAppendList)
    {
        var camera = eventCamera;
        if (camera is null) return;
        var position = eventData.position;
        if (!camera.pixelRect.ContainsInclusive(position)) return;
        var ray = camera.ScreenPointToRay(new Vector3(position.x, position.y, 0f));
        var reach = camera.farClipPlane - camera.nearClipPlane;
        var hits = Physics2D.GetRayIntersectionAll(ray, reach, finalEventMask);
        var count = m_MaxRayIntersections > 0 ? Math.Min(m_MaxRayIntersections, hits.Length) : hits.Length;

        found.Clear();
        for (var i = 0; i < count; i++)
        {
            var renderer = hits[i].collider!.GetComponent<Renderer>();
            var entry = renderer is not null && renderer.isActiveAndEnabled
                ? (hits[i], SortingLayers.GetLayerValueFromName(renderer.sortingLayerName), renderer.sortingOrder)
                : (hits[i], 0, 0);
            // Hits come nearest first; inserting after every entry that sorts the same keeps that order.
            var at = found.Count;
            while (at > 0 && SortsBefore(entry, found[at - 1])) at--;
            found.Insert(at, entry);
        }
        for (var i = 0; i < found.Count; i++)
        {
            var (hit, layer, order) = found[i];
            resultAppendList.Add(new RaycastResult
            {
                sceneObject = hit.collider!.sceneObject,
                module = this,
                distance = hit.distance,
                screenPosition = position,
                index = i,
                sortingLayer = layer,
                sortingOrder = order,
                worldPosition = ray.GetPoint(hit.distance),
                worldNormal = new Vector3(hit.normal.x, hit.normal.y, 0f),
            });
        }
        found.Clear();
    }
}
