namespace Fernwick.Engine;

/// <summary>
/// A shape on the object's local x/y plane for 2D queries (<see cref="Physics2D"/>), moved by
/// <see cref="offset"/> in local units. The world z of the object is the shape's depth. Only enabled
/// colliders on active objects are found.
/// </summary>
public abstract class Collider2D : Behaviour, IRegistered
{
    internal readonly Physics2DState physicsState;
    int registryIndex = -1;

    public Vector2 offset;

    /// <summary>Triggers are found only while <see cref="Physics2D.queriesHitTriggers"/> is set.</summary>
    public bool isTrigger;

    protected Collider2D()
    {
        physicsState = Physics2DState.For(sceneObject.world);
    }

    int IRegistered.RegistryIndex
    {
        get => registryIndex;
        set => registryIndex = value;
    }

    /// <summary>The world box around the shape (flat in z).</summary>
    public Bounds bounds
    {
        get
        {
            var place = Placement();
            if (!place.valid) return new Bounds(transform.position, Vector3.zero);
            var (lo, hi) = WorldExtent(place);
            var b = new Bounds();
            b.SetMinMax(new Vector3(lo.x, lo.y, place.z), new Vector3(hi.x, hi.y, place.z));
            return b;
        }
    }

    /// <summary>True when the world point lies on or inside the shape of this enabled collider.</summary>
    public bool OverlapPoint(Vector2 point)
    {
        if (!isActiveAndEnabled) return false;
        var place = Placement();
        return place.valid && Contains(place, point);
    }

    internal Placement2D Placement() => new(transform.localToWorldMatrix);

    internal abstract bool Contains(in Placement2D place, Vector2 point);

    /// <summary>The first meeting of the world ray (unit direction) with the shape, within <paramref name="maxDistance"/>.</summary>
    internal abstract bool Raycast(in Placement2D place, Vector2 origin, Vector2 direction, float maxDistance, out float distance, out Vector2 normal);

    internal abstract (Vector2 min, Vector2 max) WorldExtent(in Placement2D place);

    protected override void OnEnable() => physicsState.colliders.Add(this);

    protected override void OnDisable() => physicsState.colliders.Remove(this);

    protected override void OnDestroyed() => physicsState.colliders.Remove(this);

    /// <summary>Shapes built from local corners test in local space, where rays keep their parameter.</summary>
    internal static bool RaycastLocalPolygon(in Placement2D place, ReadOnlySpan<Vector2> localPoints, Vector2 origin, Vector2 direction,
        float maxDistance, out float distance, out Vector2 normal)
    {
        var hit = ShapeMath2D.RayPolygon(localPoints, place.ToLocal(origin), place.DirectionToLocal(direction), out distance, out var localNormal);
        normal = hit ? (distance == 0f ? -direction : place.NormalToWorld(localNormal)) : default;
        return hit && distance <= maxDistance;
    }

    internal static (Vector2 min, Vector2 max) ExtentOf(in Placement2D place, ReadOnlySpan<Vector2> localPoints)
    {
        Vector2 lo = Vector2.positiveInfinity, hi = Vector2.negativeInfinity;
        foreach (var p in localPoints)
        {
            var w = place.ToWorld(p);
            lo = Vector2.Min(lo, w);
            hi = Vector2.Max(hi, w);
        }
        return (lo, hi);
    }
}
