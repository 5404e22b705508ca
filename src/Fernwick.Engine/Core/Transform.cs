using System.Collections;

namespace Fernwick.Engine;

/// <summary>
/// Position, rotation and scale of a scene object relative to its parent, and the place of the
/// object in the hierarchy (see Transform.Hierarchy.cs). World values are computed on demand and
/// cached: changing a transform marks it and its descendants stale (stopping at subtrees already
/// stale), and nothing walks the tree per frame.
/// </summary>
public partial class Transform : Component, IEnumerable<Transform>
{
    Vector3 localPositionValue = Vector3.zero;
    Quaternion localRotationValue = Quaternion.identity;
    Vector3 localScaleValue = Vector3.one;

    // World cache. Invariant: a stale transform has only stale descendants, so marking can stop
    // at the first transform that is stale already.
    bool worldStale = true;
    bool inverseStale = true;
    Matrix4x4 localToWorld;
    Matrix4x4 worldToLocal;
    Quaternion worldRotation;

    public Transform() { }

    World World => sceneObject.world;

    public Vector3 localPosition
    {
        get => localPositionValue;
        set { CheckThread(World); localPositionValue = value; MarkStale(); LocalPositionWritten(); }
    }

    public Quaternion localRotation
    {
        get => localRotationValue;
        set { CheckThread(World); localRotationValue = value; MarkStale(); }
    }

    public Vector3 localScale
    {
        get => localScaleValue;
        set { CheckThread(World); localScaleValue = value; MarkStale(); }
    }

    /// <summary>Local rotation as Euler angles in degrees (0..360).</summary>
    public Vector3 localEulerAngles
    {
        get => localRotationValue.eulerAngles;
        set => localRotation = Quaternion.Euler(value);
    }

    public Vector3 position
    {
        get { UpdateWorld(); return new Vector3(localToWorld.m03, localToWorld.m13, localToWorld.m23); }
        set => localPosition = parentRef is null ? value : parentRef.InverseTransformPoint(value);
    }

    public Quaternion rotation
    {
        get { UpdateWorld(); return worldRotation; }
        set => localRotation = parentRef is null ? value : Quaternion.Inverse(parentRef.rotation) * value;
    }

    /// <summary>World rotation as Euler angles in degrees (0..360).</summary>
    public Vector3 eulerAngles
    {
        get => rotation.eulerAngles;
        set => rotation = Quaternion.Euler(value);
    }

    /// <summary>The world scale along the transform's own axes (exact without skew from rotated
    /// non-uniform parents, approximate with it).</summary>
    public Vector3 lossyScale
    {
        get
        {
            UpdateWorld();
            var unrotated = Matrix4x4.Rotate(Quaternion.Inverse(worldRotation)) * localToWorld;
            return new Vector3(unrotated.m00, unrotated.m11, unrotated.m22);
        }
    }

    public Matrix4x4 localToWorldMatrix
    {
        get { UpdateWorld(); return localToWorld; }
    }

    public Matrix4x4 worldToLocalMatrix
    {
        get
        {
            UpdateWorld();
            if (inverseStale)
            {
                worldToLocal = Matrix4x4.Inverse(localToWorld);
                inverseStale = false;
            }
            return worldToLocal;
        }
    }

    /// <summary>The blue axis (local +z) in world space; setting turns the transform to look along it.</summary>
    public Vector3 forward
    {
        get => rotation * Vector3.forward;
        set => rotation = Quaternion.LookRotation(value);
    }

    /// <summary>The red axis (local +x) in world space.</summary>
    public Vector3 right
    {
        get => rotation * Vector3.right;
        set => rotation = Quaternion.FromToRotation(Vector3.right, value);
    }

    /// <summary>The green axis (local +y) in world space.</summary>
    public Vector3 up
    {
        get => rotation * Vector3.up;
        set => rotation = Quaternion.FromToRotation(Vector3.up, value);
    }

    public void SetPositionAndRotation(Vector3 worldPosition, Quaternion worldRotationValue)
    {
        position = worldPosition;
        rotation = worldRotationValue;
    }

    public void SetLocalPositionAndRotation(Vector3 localPositionNew, Quaternion localRotationNew)
    {
        CheckThread(World);
        localPositionValue = localPositionNew;
        localRotationValue = localRotationNew;
        MarkStale();
        LocalPositionWritten();
    }

    public Vector3 TransformPoint(Vector3 point) => localToWorldMatrix.MultiplyPoint3x4(point);
    public Vector3 TransformPoint(float x, float y, float z) => TransformPoint(new Vector3(x, y, z));
    public Vector3 InverseTransformPoint(Vector3 point) => worldToLocalMatrix.MultiplyPoint3x4(point);
    public Vector3 InverseTransformPoint(float x, float y, float z) => InverseTransformPoint(new Vector3(x, y, z));

    /// <summary>A direction from local to world space: rotated, not scaled.</summary>
    public Vector3 TransformDirection(Vector3 direction) => rotation * direction;
    public Vector3 TransformDirection(float x, float y, float z) => TransformDirection(new Vector3(x, y, z));
    public Vector3 InverseTransformDirection(Vector3 direction) => Quaternion.Inverse(rotation) * direction;
    public Vector3 InverseTransformDirection(float x, float y, float z) => InverseTransformDirection(new Vector3(x, y, z));

    /// <summary>A vector from local to world space: rotated and scaled, not moved.</summary>
    public Vector3 TransformVector(Vector3 vector) => localToWorldMatrix.MultiplyVector(vector);
    public Vector3 InverseTransformVector(Vector3 vector) => worldToLocalMatrix.MultiplyVector(vector);

    /// <summary>Moves by <paramref name="translation"/>, given in the transform's own axes (Self) or world axes.</summary>
    public void Translate(Vector3 translation, Space relativeTo = Space.Self)
    {
        if (relativeTo == Space.World) position += translation;
        else position += TransformDirection(translation);
    }

    public void Translate(float x, float y, float z, Space relativeTo = Space.Self) => Translate(new Vector3(x, y, z), relativeTo);

    /// <summary>Moves by <paramref name="translation"/> given in the axes of <paramref name="relativeTo"/> (world axes when null).</summary>
    public void Translate(Vector3 translation, Transform? relativeTo)
    {
        if (relativeTo is null) position += translation;
        else position += relativeTo.TransformDirection(translation);
    }

    /// <summary>Rotates by Euler angles (degrees) about the transform's own axes (Self) or the world axes.</summary>
    public void Rotate(Vector3 eulers, Space relativeTo = Space.Self)
    {
        var delta = Quaternion.Euler(eulers);
        if (relativeTo == Space.Self) localRotation = localRotationValue * delta;
        else rotation = delta * rotation;
    }

    public void Rotate(float xAngle, float yAngle, float zAngle, Space relativeTo = Space.Self) =>
        Rotate(new Vector3(xAngle, yAngle, zAngle), relativeTo);

    /// <summary>Rotates by <paramref name="angle"/> degrees about <paramref name="axis"/>.</summary>
    public void Rotate(Vector3 axis, float angle, Space relativeTo = Space.Self)
    {
        if (relativeTo == Space.Self) localRotation = localRotationValue * Quaternion.AngleAxis(angle, axis);
        else rotation = Quaternion.AngleAxis(angle, axis) * rotation;
    }

    /// <summary>Rotates about a world axis through a world point, moving the position along.</summary>
    public void RotateAround(Vector3 point, Vector3 axis, float angle)
    {
        var turn = Quaternion.AngleAxis(angle, axis);
        position = point + turn * (position - point);
        rotation = turn * rotation;
    }

    /// <summary>Turns the forward axis towards a world point, the up axis towards <paramref name="worldUp"/>.
    /// Does nothing when the point is the transform's own position.</summary>
    public void LookAt(Vector3 worldPosition, Vector3 worldUp)
    {
        var direction = worldPosition - position;
        if (direction.sqrMagnitude < 1e-12f) return;
        rotation = Quaternion.LookRotation(direction, worldUp);
    }

    public void LookAt(Vector3 worldPosition) => LookAt(worldPosition, Vector3.up);

    public void LookAt(Transform target, Vector3 worldUp)
    {
        ArgumentNullException.ThrowIfNull(target);
        LookAt(target.position, worldUp);
    }

    public void LookAt(Transform target) => LookAt(target, Vector3.up);

    void MarkStale()
    {
        if (worldStale) return;
        worldStale = true;
        var list = children;
        for (var i = 0; i < list.Count; i++) list[i].MarkStale();
    }

    void UpdateWorld()
    {
        if (!worldStale) return;
        var local = Matrix4x4.TRS(localPositionValue, localRotationValue, localScaleValue);
        if (parentRef is null)
        {
            localToWorld = local;
            worldRotation = localRotationValue;
        }
        else
        {
            parentRef.UpdateWorld();
            localToWorld = parentRef.localToWorld * local;
            worldRotation = parentRef.worldRotation * localRotationValue;
        }
        worldStale = false;
        inverseStale = true;
    }

    /// <summary>Takes the place of <paramref name="previous"/> (a plain transform being replaced by
    /// a subclass): its local values, parent slot and children.</summary>
    internal void TakeOver(Transform previous)
    {
        localPositionValue = previous.localPositionValue;
        localRotationValue = previous.localRotationValue;
        localScaleValue = previous.localScaleValue;
        parentRef = previous.parentRef;
        if (parentRef is not null) parentRef.children[parentRef.children.IndexOf(previous)] = this;
        children.AddRange(previous.children);
        foreach (var child in children) child.parentRef = this;
        previous.children.Clear();
        previous.parentRef = null;
        ForceStale();
        LocalPositionWritten();
    }

    /// <summary>Marks this transform stale even if it is already, so its subtree is stale too
    /// (needed when a subtree that was up to date moves under a new parent).</summary>
    internal void ForceStale()
    {
        worldStale = true;
        var list = children;
        for (var i = 0; i < list.Count; i++) list[i].MarkStale();
    }

    /// <summary>Copies the local values of another transform (used when instantiating).</summary>
    internal virtual void CopyLocalValues(Transform source)
    {
        localPositionValue = source.localPositionValue;
        localRotationValue = source.localRotationValue;
        localScaleValue = source.localScaleValue;
        MarkStale();
    }

    /// <summary>Called after the local position was set from outside (a rectangle transform derives
    /// its anchored position from it).</summary>
    internal virtual void LocalPositionWritten() { }

    /// <summary>Called when the parent changed, after the local values were adjusted.</summary>
    internal virtual void ParentChanged(bool worldPositionStays) { }

    /// <summary>Sets the local position without <see cref="LocalPositionWritten"/> (for values a subclass derives).</summary>
    internal void WriteLocalPosition(Vector3 value)
    {
        if (localPositionValue.x == value.x && localPositionValue.y == value.y && localPositionValue.z == value.z) return;
        localPositionValue = value;
        MarkStale();
    }

    public IEnumerator<Transform> GetEnumerator() => children.GetEnumerator();
    IEnumerator IEnumerable.GetEnumerator() => GetEnumerator();
}
