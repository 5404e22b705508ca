namespace Fernwick.Engine;

/// <summary>
/// Triangles over a vertex array with UVs and colours, split into sub-meshes (one material each).
/// Arrays are copied in and out. Setting <see cref="vertices"/> recomputes <see cref="bounds"/>;
/// triangles that name missing vertices are refused with a logged error.
/// </summary>
public sealed class Mesh : EngineObject
{
    Vector3[] positions = [];
    Vector2[] uvs = [];
    Color32[] tints = [];
    int[][] subMeshes = [[]];
    Bounds box;

    public Mesh() { }

    public int vertexCount => positions.Length;

    public Vector3[] vertices
    {
        get => [.. positions];
        set
        {
            positions = value is null ? [] : [.. value];
            RecalculateBounds();
        }
    }

    /// <summary>Texture coordinates, one per vertex; missing ones read as (0, 0).</summary>
    public Vector2[] uv
    {
        get => [.. uvs];
        set => uvs = value is null ? [] : [.. value];
    }

    /// <summary>Vertex colours, one per vertex; missing ones read as white.</summary>
    public Color32[] colors32
    {
        get => [.. tints];
        set => tints = value is null ? [] : [.. value];
    }

    public Color[] colors
    {
        get => Array.ConvertAll(tints, c => (Color)c);
        set => tints = value is null ? [] : Array.ConvertAll(value, c => (Color32)c);
    }

    /// <summary>All triangles (sub-meshes one after another); setting makes them one sub-mesh.</summary>
    public int[] triangles
    {
        get => [.. subMeshes.SelectMany(t => t)];
        set
        {
            if (!Valid(value, "triangles")) return;
            subMeshes = [[.. value]];
        }
    }

    public int subMeshCount
    {
        get => subMeshes.Length;
        set
        {
            if (value < 1)
            {
                Log.Error($"Mesh '{name}': a mesh has at least one sub-mesh, not {value}.");
                return;
            }
            var old = subMeshes;
            Array.Resize(ref old, value);
            for (var i = 0; i < old.Length; i++) old[i] ??= [];
            subMeshes = old;
        }
    }

    public void SetTriangles(int[] triangleIndices, int submesh)
    {
        if ((uint)submesh >= (uint)subMeshes.Length)
        {
            Log.Error($"Mesh '{name}': sub-mesh {submesh} does not exist ({subMeshes.Length} sub-meshes).");
            return;
        }
        if (!Valid(triangleIndices, "triangles")) return;
        subMeshes[submesh] = [.. triangleIndices];
    }

    public int[] GetTriangles(int submesh) =>
        (uint)submesh < (uint)subMeshes.Length ? [.. subMeshes[submesh]] : [];

    /// <summary>The local box around the vertices.</summary>
    public Bounds bounds
    {
        get => box;
        set => box = value;
    }

    public void RecalculateBounds()
    {
        if (positions.Length == 0)
        {
            box = default;
            return;
        }
        Vector3 lo = positions[0], hi = positions[0];
        foreach (var p in positions)
        {
            lo = Vector3.Min(lo, p);
            hi = Vector3.Max(hi, p);
        }
        var b = new Bounds();
        b.SetMinMax(lo, hi);
        box = b;
    }

    public void Clear()
    {
        positions = [];
        uvs = [];
        tints = [];
        subMeshes = [[]];
        box = default;
    }

    // Direct views for the draw-list builder.
    internal ReadOnlySpan<Vector3> Positions => positions;
    internal ReadOnlySpan<Vector2> Uvs => uvs;
    internal ReadOnlySpan<Color32> Tints => tints;
    internal ReadOnlySpan<int> SubMesh(int index) => subMeshes[index];

    /// <summary>True when every index of the sub-mesh names an existing vertex (vertices may have
    /// been replaced by fewer since the triangles were set).</summary>
    internal bool SubMeshFits(int index)
    {
        var count = positions.Length;
        foreach (var i in subMeshes[index])
            if ((uint)i >= (uint)count) return false;
        return true;
    }

    bool Valid(int[]? indices, string what)
    {
        if (indices is null)
        {
            Log.Error($"Mesh '{name}': {what} cannot be null.");
            return false;
        }
        if (indices.Length % 3 != 0)
        {
            Log.Error($"Mesh '{name}': {what} must come in threes, got {indices.Length} indices.");
            return false;
        }
        foreach (var i in indices)
            if ((uint)i >= (uint)positions.Length)
            {
                Log.Error($"Mesh '{name}': {what} refer to vertex {i}, but the mesh has {positions.Length} vertices.");
                return false;
            }
        return true;
    }

    protected override EngineObject CreateCopy()
    {
        var copy = new Mesh { name = name, positions = [.. positions], uvs = [.. uvs], tints = [.. tints], box = box };
        copy.subMeshes = Array.ConvertAll(subMeshes, t => (int[])t.Clone());
        return copy;
    }

    protected override void OnDestroyed() => Clear();
}
