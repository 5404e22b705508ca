namespace Fernwick.Engine;

/// <summary>Holds the mesh a <see cref="MeshRenderer"/> on the same object draws.</summary>
public sealed class MeshFilter : Component
{
    Mesh? ownCopy;

    /// <summary>The mesh as assigned, shared with whoever else uses it.</summary>
    public Mesh? sharedMesh;

    /// <summary>This filter's own copy of the mesh, made on first access (a new empty mesh when none is
    /// set), so changes affect only this object; it dies with the filter.</summary>
    public Mesh mesh
    {
        get
        {
            if (Alive(ownCopy) && ReferenceEquals(sharedMesh, ownCopy)) return ownCopy!;
            var copy = Alive(sharedMesh) ? Instantiate(sharedMesh!) : new Mesh();
            copy.name = Alive(sharedMesh) ? sharedMesh!.name + " (Instance)" : "Mesh";
            if (Alive(ownCopy)) DestroyImmediate(ownCopy);
            ownCopy = copy;
            sharedMesh = copy;
            return copy;
        }
        set => sharedMesh = value;
    }

    protected override void OnDestroyed()
    {
        if (Alive(ownCopy)) DestroyImmediate(ownCopy);
        ownCopy = null;
    }
}
