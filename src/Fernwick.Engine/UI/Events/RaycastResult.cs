namespace Fernwick.Engine;

/// <summary>One hit of a pointer raycast: what was hit, by which raycaster, and how it sorts.</summary>
public struct RaycastResult
{
    /// <summary>The object hit.</summary>
    public SceneObject? sceneObject;

    /// <summary>The same as <see cref="sceneObject"/>.</summary>
    public SceneObject? gameObject
    {
        readonly get => sceneObject;
        set => sceneObject = value;
    }

    /// <summary>The raycaster that found the hit.</summary>
    public BaseRaycaster? module;

    /// <summary>The distance from the event camera (0 for overlays).</summary>
    public float distance;
    /// <summary>The order among the hits of one raycaster (0 = first found).</summary>
    public float index;
    /// <summary>The graphic's <see cref="Graphic.depth"/> in its canvas (0 for non-UI hits).</summary>
    public int depth;
    /// <summary>The draw-order value of the sorting layer.</summary>
    public int sortingLayer;
    public int sortingOrder;

    public Vector3 worldPosition;
    public Vector3 worldNormal;
    public Vector2 screenPosition;

    /// <summary>Whether the result holds a hit.</summary>
    public readonly bool isValid => module is not null && EngineObject.Alive(sceneObject);

    public void Clear() => this = default;

    public override readonly string ToString() =>
        isValid ? $"{sceneObject!.name} by {module!.GetType().Name} at {screenPosition} (distance {distance}, depth {depth}, order {sortingOrder})" : "no hit";
}
