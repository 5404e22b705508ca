namespace Fernwick.Engine;

/// <summary>
/// Finds what a pointer hits for one part of the world (a canvas's graphics, a camera's 2D
/// colliders). The event system asks every enabled raycaster (<see cref="all"/>) and sorts the
/// hits front to back by the priorities and the results' sort fields.
/// </summary>
public abstract class BaseRaycaster : Behaviour
{
    /// <summary>Adds the hits of <paramref name="eventData"/>'s position to <paramref name="resultAppendList"/>.</summary>
    public abstract void Raycast(PointerEventData eventData, List<RaycastResult> resultAppendList);

    /// <summary>The camera that turns screen points into rays (null: the hits are in screen space).</summary>
    public abstract Camera? eventCamera { get; }

    /// <summary>Order among raycasters of different kinds for overlay content (higher first).</summary>
    public virtual int sortOrderPriority => int.MinValue;

    /// <summary>Order among raycasters by render order (higher first).</summary>
    public virtual int renderOrderPriority => int.MinValue;

    /// <summary>The enabled raycasters of the calling thread's world, in enabling order.</summary>
    public static IReadOnlyList<BaseRaycaster> all => UIState.Current.raycasters;

    protected override void OnEnable()
    {
        var list = UIState.For(sceneObject.world).raycasters;
        if (!list.Contains(this)) list.Add(this);
    }

    protected override void OnDisable() => UIState.For(sceneObject.world).raycasters.Remove(this);
}
