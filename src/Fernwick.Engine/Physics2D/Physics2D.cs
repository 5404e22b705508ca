namespace Fernwick.Engine;

/// <summary>
/// Queries against the 2D colliders of the calling thread's world. "Front to back" means nearer
/// first: by distance along the ray for ray queries, by world z (smaller first, as cameras look along
/// +z) for point queries; remaining ties go in creation order. Layer masks have one bit per
/// scene-object layer; depths limit the colliders' world z.
/// </summary>
public static class Physics2D
{
    public const int AllLayers = -1;
    public const int DefaultRaycastLayers = AllLayers;

    /// <summary>Whether queries find trigger colliders (default true).</summary>
    public static bool queriesHitTriggers
    {
        get => Physics2DState.Current.queriesHitTriggers;
        set => Physics2DState.Current.queriesHitTriggers = value;
    }

    /// <summary>Whether a ray starting inside a collider hits it at its origin (default true).</summary>
    public static bool queriesStartInColliders
    {
        get => Physics2DState.Current.queriesStartInColliders;
        set => Physics2DState.Current.queriesStartInColliders = value;
    }

    /// <summary>The front-most collider containing the point, or null.</summary>
    public static Collider2D? OverlapPoint(Vector2 point, int layerMask = DefaultRaycastLayers,
        float minDepth = float.NegativeInfinity, float maxDepth = float.PositiveInfinity)
    {
        Collider2D? best = null;
        var bestZ = 0f;
        var state = Physics2DState.Current;
        foreach (var c in state.colliders.Items)
        {
            if (!Eligible(state, c!, layerMask, minDepth, maxDepth, out var place) || !c!.Contains(place, point)) continue;
            if (best is null || place.z < bestZ || (place.z == bestZ && c.GetInstanceID() < best.GetInstanceID()))
            {
                best = c;
                bestZ = place.z;
            }
        }
        return best;
    }

    /// <summary>Every collider containing the point, front to back.</summary>
    public static Collider2D[] OverlapPointAll(Vector2 point, int layerMask = DefaultRaycastLayers,
        float minDepth = float.NegativeInfinity, float maxDepth = float.PositiveInfinity)
    {
        var found = new List<(Collider2D collider, float z)>();
        var state = Physics2DState.Current;
        foreach (var c in state.colliders.Items)
            if (Eligible(state, c!, layerMask, minDepth, maxDepth, out var place) && c!.Contains(place, point)) found.Add((c, place.z));
        found.Sort(static (x, y) => x.z != y.z ? x.z.CompareTo(y.z) : x.collider.GetInstanceID().CompareTo(y.collider.GetInstanceID()));
        return found.ConvertAll(f => f.collider).ToArray();
    }

    /// <summary>The nearest hit of a ray in the plane, or a hit without collider (false).</summary>
    public static RaycastHit2D Raycast(Vector2 origin, Vector2 direction, float distance = float.PositiveInfinity,
        int layerMask = DefaultRaycastLayers, float minDepth = float.NegativeInfinity, float maxDepth = float.PositiveInfinity)
    {
        var hits = RaycastAll(origin, direction, distance, layerMask, minDepth, maxDepth);
        return hits.Length > 0 ? hits[0] : default;
    }

    /// <summary>Every collider a ray in the plane meets within <paramref name="distance"/>, front to back.</summary>
    public static RaycastHit2D[] RaycastAll(Vector2 origin, Vector2 direction, float distance = float.PositiveInfinity,
        int layerMask = DefaultRaycastLayers, float minDepth = float.NegativeInfinity, float maxDepth = float.PositiveInfinity)
    {
        var dir = direction.normalized;
        if (dir.sqrMagnitude == 0f || !(distance >= 0f)) return [];
        var found = new List<(RaycastHit2D hit, float z)>();
        var state = Physics2DState.Current;
        foreach (var c in state.colliders.Items)
        {
            if (!Eligible(state, c!, layerMask, minDepth, maxDepth, out var place)) continue;
            if (!c!.Raycast(place, origin, dir, distance, out var t, out var normal)) continue;
            if (t == 0f && !state.queriesStartInColliders) continue;
            found.Add((Hit(c, origin + dir * t, normal, t, distance), place.z));
        }
        found.Sort(static (x, y) =>
            x.hit.distance != y.hit.distance ? x.hit.distance.CompareTo(y.hit.distance)
            : x.z != y.z ? x.z.CompareTo(y.z)
            : x.hit.collider!.GetInstanceID().CompareTo(y.hit.collider!.GetInstanceID()));
        return found.ConvertAll(f => f.hit).ToArray();
    }

    /// <summary>The nearest collider a 3D ray (a camera's pointer ray, say) meets where it crosses the collider's plane.</summary>
    public static RaycastHit2D GetRayIntersection(Ray ray, float distance = float.PositiveInfinity, int layerMask = DefaultRaycastLayers)
    {
        var hits = GetRayIntersectionAll(ray, distance, layerMask);
        return hits.Length > 0 ? hits[0] : default;
    }

    /// <summary>
    /// Every collider a 3D ray meets: each collider lies in the plane z = its object's world z, and
    /// is hit when the ray crosses that plane within <paramref name="distance"/> at a point of its
    /// shape. Sorted by distance along the ray (front to back).
    /// </summary>
    public static RaycastHit2D[] GetRayIntersectionAll(Ray ray, float distance = float.PositiveInfinity, int layerMask = DefaultRaycastLayers)
    {
        var dir = ray.direction;
        if (dir.z == 0f || !(distance >= 0f)) return [];
        var found = new List<RaycastHit2D>();
        var state = Physics2DState.Current;
        foreach (var c in state.colliders.Items)
        {
            if (!Eligible(state, c!, layerMask, float.NegativeInfinity, float.PositiveInfinity, out var place)) continue;
            var t = (place.z - ray.origin.z) / dir.z;
            if (!(t >= 0f) || t > distance) continue;
            var p = ray.GetPoint(t);
            var point = new Vector2(p.x, p.y);
            if (c!.Contains(place, point)) found.Add(Hit(c, point, Vector2.zero, t, distance));
        }
        found.Sort(static (x, y) => x.distance != y.distance ? x.distance.CompareTo(y.distance)
            : x.collider!.GetInstanceID().CompareTo(y.collider!.GetInstanceID()));
        return [.. found];
    }

    static RaycastHit2D Hit(Collider2D collider, Vector2 point, Vector2 normal, float t, float limit) => new()
    {
        collider = collider,
        point = point,
        normal = normal,
        distance = t,
        fraction = float.IsFinite(limit) && limit > 0f ? t / limit : 0f,
    };

    static bool Eligible(Physics2DState state, Collider2D c, int layerMask, float minDepth, float maxDepth, out Placement2D place)
    {
        place = default;
        if ((layerMask & (1 << c.sceneObject.layer)) == 0) return false;
        if (c.isTrigger && !state.queriesHitTriggers) return false;
        place = c.Placement();
        return place.valid && place.z >= minDepth && place.z <= maxDepth;
    }
}
