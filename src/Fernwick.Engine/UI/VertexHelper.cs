namespace Fernwick.Engine;

/// <summary>
/// Collects the vertices and triangles of a UI mesh while a graphic builds it
/// (<see cref="Graphic.OnPopulateMesh"/>) and while mesh modifiers rewrite it. The lists are
/// reused, so rebuilding a mesh of the same size allocates nothing.
/// </summary>
public sealed class VertexHelper : IDisposable
{
    readonly List<UIVertex> vertices = [];
    readonly List<int> indices = [];

    public VertexHelper() { }

    public int currentVertCount => vertices.Count;
    public int currentIndexCount => indices.Count;

    /// <summary>The vertices as stored (read them; change them with <see cref="SetUIVertex"/>).</summary>
    public IReadOnlyList<UIVertex> vertexList => vertices;

    /// <summary>The triangle indices, three per triangle.</summary>
    public IReadOnlyList<int> indexList => indices;

    public void Clear()
    {
        vertices.Clear();
        indices.Clear();
    }

    public void AddVert(UIVertex vertex) => vertices.Add(vertex);

    public void AddVert(Vector3 position, Color32 color, Vector4 uv0) =>
        AddVert(position, color, uv0, Vector4.zero, new Vector3(0f, 0f, -1f), new Vector4(1f, 0f, 0f, -1f));

    public void AddVert(Vector3 position, Color32 color, Vector4 uv0, Vector4 uv1, Vector3 normal, Vector4 tangent) =>
        vertices.Add(new UIVertex { position = position, color = color, uv0 = uv0, uv1 = uv1, normal = normal, tangent = tangent });

    public void AddTriangle(int a, int b, int c)
    {
        indices.Add(a);
        indices.Add(b);
        indices.Add(c);
    }

    /// <summary>Four vertices around a quad's edge, as two triangles (0, 1, 2) and (2, 3, 0).</summary>
    public void AddUIVertexQuad(UIVertex[] quad)
    {
        ArgumentNullException.ThrowIfNull(quad);
        if (quad.Length < 4) throw new ArgumentException("A quad has four vertices.", nameof(quad));
        var start = vertices.Count;
        for (var i = 0; i < 4; i++) vertices.Add(quad[i]);
        AddTriangle(start, start + 1, start + 2);
        AddTriangle(start + 2, start + 3, start);
    }

    /// <summary>Appends vertices with triangle indices relative to the first of them.</summary>
    public void AddUIVertexStream(List<UIVertex> verts, List<int> triangleIndices)
    {
        ArgumentNullException.ThrowIfNull(verts);
        var start = vertices.Count;
        vertices.AddRange(verts);
        if (triangleIndices is null) return;
        foreach (var i in triangleIndices) indices.Add(start + i);
    }

    /// <summary>Appends a stream of triangles, three vertices each (what <see cref="GetUIVertexStream"/> gives).</summary>
    public void AddUIVertexTriangleStream(List<UIVertex> verts)
    {
        ArgumentNullException.ThrowIfNull(verts);
        var start = vertices.Count;
        vertices.AddRange(verts);
        for (var i = 0; i + 2 < verts.Count; i += 3) AddTriangle(start + i, start + i + 1, start + i + 2);
    }

    /// <summary>Fills <paramref name="stream"/> (cleared first) with three vertices per triangle, in triangle order.</summary>
    public void GetUIVertexStream(List<UIVertex> stream)
    {
        ArgumentNullException.ThrowIfNull(stream);
        stream.Clear();
        foreach (var i in indices) stream.Add(vertices[i]);
    }

    public void PopulateUIVertex(ref UIVertex vertex, int i) => vertex = vertices[i];

    public void SetUIVertex(UIVertex vertex, int i) => vertices[i] = vertex;

    /// <summary>The same as <see cref="SetUIVertex"/>.</summary>
    public void PutUIVertex(UIVertex vertex, int i) => vertices[i] = vertex;

    /// <summary>Writes the mesh into <paramref name="mesh"/> (positions, UVs, colours, triangles).</summary>
    public void FillMesh(Mesh mesh)
    {
        ArgumentNullException.ThrowIfNull(mesh);
        mesh.Clear();
        var positions = new Vector3[vertices.Count];
        var uvs = new Vector2[vertices.Count];
        var colors = new Color32[vertices.Count];
        for (var i = 0; i < vertices.Count; i++)
        {
            positions[i] = vertices[i].position;
            uvs[i] = new Vector2(vertices[i].uv0.x, vertices[i].uv0.y);
            colors[i] = vertices[i].color;
        }
        mesh.vertices = positions;
        mesh.uv = uvs;
        mesh.colors32 = colors;
        mesh.triangles = [.. indices];
    }

    /// <summary>Nothing to release; kept so callers can use the helper in a using block.</summary>
    public void Dispose() => Clear();

    internal List<UIVertex> RawVertices => vertices;
    internal List<int> RawIndices => indices;
}
