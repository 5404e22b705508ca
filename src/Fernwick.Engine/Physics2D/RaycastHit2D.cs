namespace Fernwick.Engine;

/// <summary>Where a 2D query met a collider. A hit without a collider (the default) means "nothing";
/// it converts to false.</summary>
public struct RaycastHit2D
{
    public Collider2D? collider { readonly get; internal set; }

    /// <summary>The point where the ray meets the collider (its origin when it starts inside).</summary>
    public Vector2 point { readonly get; internal set; }

    /// <summary>The surface normal there, of unit length; opposite to the ray when it starts inside, zero for 3D rays.</summary>
    public Vector2 normal { readonly get; internal set; }

    /// <summary>The distance along the ray from its origin.</summary>
    public float distance { readonly get; internal set; }

    /// <summary>The distance as a fraction of the query's length (0 for queries without a length limit).</summary>
    public float fraction { readonly get; internal set; }

    public readonly Transform? transform => collider?.transform;

    public static implicit operator bool(RaycastHit2D hit) => hit.collider is not null;
}
