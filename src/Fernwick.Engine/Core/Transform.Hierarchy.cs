namespace Fernwick.Engine;

public partial class Transform
{
    Transform? parentRef;
    internal readonly List<Transform> children = [];

    /// <summary>The parent; setting it keeps the world position (<see cref="SetParent(Transform?, bool)"/> with true).</summary>
    public Transform? parent
    {
        get => parentRef;
        set => SetParent(value, true);
    }

    /// <summary>The topmost ancestor (the transform itself for a root).</summary>
    public Transform root
    {
        get
        {
            var t = this;
            while (t.parentRef is not null) t = t.parentRef;
            return t;
        }
    }

    public int childCount => children.Count;

    public Transform GetChild(int index)
    {
        if ((uint)index >= (uint)children.Count)
            throw new ArgumentOutOfRangeException(nameof(index), index, $"{name} has {children.Count} children.");
        return children[index];
    }

    public void SetParent(Transform? newParent) => SetParent(newParent, true);

    /// <summary>
    /// Moves the transform under <paramref name="newParent"/> (a scene root when null), as its last
    /// child. With <paramref name="worldPositionStays"/> the world position, rotation and scale are
    /// kept (the local values change); without it the local values are kept. Moving under an object
    /// of a different active state enables or disables the moved subtree's components.
    /// </summary>
    public void SetParent(Transform? newParent, bool worldPositionStays)
    {
        var owner = sceneObject;
        CheckThread(owner.world);
        if (ReferenceEquals(newParent, parentRef)) return;
        if (!IsAlive || owner.destroying) throw new InvalidOperationException($"{name} is destroyed or being destroyed and cannot be moved.");
        if (newParent is not null)
        {
            if (!newParent.IsAlive || newParent.sceneObject.destroying)
                throw new ArgumentException($"Cannot move {name} under {newParent.name}: that object is destroyed or being destroyed.", nameof(newParent));
            if (newParent.sceneObject.world != owner.world)
                throw new ArgumentException($"Cannot move {name} under {newParent.name}: it belongs to another world.", nameof(newParent));
            if (newParent.IsChildOf(this))
                throw new InvalidOperationException($"Cannot move {name} under {newParent.name}: that is {name} itself or one of its descendants.");
        }

        Vector3 worldPos = default, worldScale = default;
        Quaternion worldRot = default;
        if (worldPositionStays)
        {
            worldPos = position;
            worldRot = rotation;
            worldScale = lossyScale;
        }

        var scene = owner.scene;
        Unlink();
        parentRef = newParent;
        if (newParent is null) scene.AddRoot(owner);
        else newParent.children.Add(this);

        if (worldPositionStays)
        {
            if (newParent is null)
            {
                localPositionValue = worldPos;
                localRotationValue = worldRot;
                localScaleValue = worldScale;
            }
            else
            {
                localPositionValue = newParent.InverseTransformPoint(worldPos);
                localRotationValue = Quaternion.Inverse(newParent.rotation) * worldRot;
                var parentScale = newParent.lossyScale;
                localScaleValue = new Vector3(Divide(worldScale.x, parentScale.x), Divide(worldScale.y, parentScale.y), Divide(worldScale.z, parentScale.z));
            }
        }
        ParentChanged(worldPositionStays);
        ForceStale();

        var wasActive = owner.activeInHierarchyFlag;
        var nowActive = owner.activeSelfFlag && (newParent is null || newParent.sceneObject.activeInHierarchyFlag);
        if (wasActive == nowActive) return;
        if (nowActive) owner.world.ActivateTree(owner);
        else owner.world.DeactivateTree(owner);
    }

    static float Divide(float value, float by) => by == 0f ? 0f : value / by;

    /// <summary>Takes the transform out of its parent's children or its scene's roots.</summary>
    internal void Unlink()
    {
        if (parentRef is not null)
        {
            parentRef.children.Remove(this);
            parentRef = null;
        }
        else
        {
            var owner = sceneObject;
            owner.rootScene?.RemoveRoot(owner);
        }
    }

    /// <summary>Position among the parent's children, or among the scene's roots for a root.</summary>
    public int GetSiblingIndex()
    {
        if (parentRef is not null) return parentRef.children.IndexOf(this);
        var owner = sceneObject;
        return owner.rootScene?.IndexOfRoot(owner) ?? 0;
    }

    /// <summary>Moves the transform to <paramref name="index"/> among its siblings (clamped to the valid range).</summary>
    public void SetSiblingIndex(int index)
    {
        var owner = sceneObject;
        CheckThread(owner.world);
        if (parentRef is not null)
        {
            var list = parentRef.children;
            list.Remove(this);
            list.Insert(Math.Clamp(index, 0, list.Count), this);
        }
        else owner.rootScene?.MoveRoot(owner, index);
    }

    public void SetAsFirstSibling() => SetSiblingIndex(0);

    public void SetAsLastSibling() => SetSiblingIndex(int.MaxValue);

    /// <summary>True when this is <paramref name="ancestor"/> or one of its descendants.</summary>
    public bool IsChildOf(Transform? ancestor)
    {
        if (ancestor is null) return false;
        for (var t = this; t is not null; t = t.parentRef)
            if (ReferenceEquals(t, ancestor)) return true;
        return false;
    }

    /// <summary>Makes every child a scene root, keeping its world position.</summary>
    public void DetachChildren()
    {
        while (children.Count > 0) children[0].SetParent(null, true);
    }

    /// <summary>
    /// A descendant by relative path of child names ("Panel/Title"), inactive ones included; the
    /// first child with a matching name is taken at each step. Null when nothing matches or the path
    /// has an empty name.
    /// </summary>
    public Transform? Find(string path)
    {
        ArgumentNullException.ThrowIfNull(path);
        return FindPath(this, path, 0, activeOnly: false);
    }

    /// <summary>Follows <paramref name="path"/> from <paramref name="start"/>, beginning at character
    /// <paramref name="from"/>; with <paramref name="activeOnly"/> only objects active in the hierarchy count.</summary>
    internal static Transform? FindPath(Transform start, string path, int from, bool activeOnly)
    {
        if (from >= path.Length) return null;
        var current = start;
        while (true)
        {
            var end = path.IndexOf('/', from);
            if (end < 0) end = path.Length;
            if (end == from) return null;
            var segment = path.AsSpan(from, end - from);
            Transform? next = null;
            foreach (var child in current.children)
            {
                if (activeOnly && !child.sceneObject.activeInHierarchyFlag) continue;
                if (segment.SequenceEqual(child.sceneObject.name)) { next = child; break; }
            }
            if (next is null) return null;
            if (end == path.Length) return next;
            current = next;
            from = end + 1;
            if (from >= path.Length) return null;
        }
    }
}
