namespace Fernwick.Engine;

/// <summary>
/// Orders pointer hits front to back. Hits of different raycasters compare first by their event
/// cameras' depth (higher first, when both have one), then by the raycasters' sort order priority
/// and render order priority (higher first). Then: sorting layer and sorting order (higher first),
/// depth among the graphics of one draw unit (higher first: drawn later), distance (nearer first),
/// and the raycaster's own order (<see cref="RaycastResult.index"/>).
/// </summary>
public sealed class RaycastResultComparer : IComparer<RaycastResult>
{
    public static readonly RaycastResultComparer Instance = new();

    public int Compare(RaycastResult lhs, RaycastResult rhs)
    {
        var lm = lhs.module;
        var rm = rhs.module;
        if (!ReferenceEquals(lm, rm) && lm is not null && rm is not null)
        {
            var lc = lm.eventCamera;
            var rc = rm.eventCamera;
            if (lc is not null && rc is not null && lc.depth != rc.depth) return rc.depth.CompareTo(lc.depth);
            if (lm.sortOrderPriority != rm.sortOrderPriority) return rm.sortOrderPriority.CompareTo(lm.sortOrderPriority);
            if (lm.renderOrderPriority != rm.renderOrderPriority) return rm.renderOrderPriority.CompareTo(lm.renderOrderPriority);
        }
        if (lhs.sortingLayer != rhs.sortingLayer) return rhs.sortingLayer.CompareTo(lhs.sortingLayer);
        if (lhs.sortingOrder != rhs.sortingOrder) return rhs.sortingOrder.CompareTo(lhs.sortingOrder);
        if (lhs.depth != rhs.depth && SameDepthSpace(lm, rm)) return rhs.depth.CompareTo(lhs.depth);
        if (lhs.distance != rhs.distance) return lhs.distance.CompareTo(rhs.distance);
        if (lhs.index != rhs.index) return lhs.index.CompareTo(rhs.index);
        // Same everything: keep raycasters apart in a stable way (the list sort is not stable).
        return (lm?.GetInstanceID() ?? 0).CompareTo(rm?.GetInstanceID() ?? 0);
    }

    // Depths count within one draw unit: one raycaster, or graphic raycasters of one unit.
    static bool SameDepthSpace(BaseRaycaster? a, BaseRaycaster? b)
    {
        if (ReferenceEquals(a, b)) return true;
        return a is GraphicRaycaster ga && b is GraphicRaycaster gb
            && ga.DrawUnit() is { } ua && ReferenceEquals(ua, gb.DrawUnit());
    }
}
