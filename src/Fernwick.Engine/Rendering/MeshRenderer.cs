namespace Fernwick.Engine;

/// <summary>
/// Draws the mesh of the <see cref="MeshFilter"/> on the same object: sub-mesh i with material i
/// (the built-in default where there is none), textured with the material's "_MainTex".
/// </summary>
public sealed class MeshRenderer : Renderer
{
    MeshFilter? filter;

    Mesh? CurrentMesh()
    {
        if (!Alive(filter)) filter = GetComponent<MeshFilter>();
        var mesh = filter?.sharedMesh;
        return Alive(mesh) && mesh!.vertexCount > 0 ? mesh : null;
    }

    internal override bool TryGetWorldBounds(in Matrix4x4 localToWorld, out Bounds worldBounds)
    {
        var mesh = CurrentMesh();
        if (mesh is null)
        {
            worldBounds = default;
            return false;
        }
        var local = mesh.bounds;
        worldBounds = RenderMath.TransformBounds(localToWorld, local.center, local.extents);
        return true;
    }

    internal override void Write(DrawListBuilder builder, in Matrix4x4 m)
    {
        var mesh = CurrentMesh();
        if (mesh is null) return;
        var positions = mesh.Positions;
        var uvs = mesh.Uvs;
        var tints = mesh.Tints;
        var hasUv = uvs.Length == positions.Length;
        var hasTint = tints.Length == positions.Length;
        var white = new Color32(255, 255, 255, 255);

        for (var s = 0; s < mesh.subMeshCount; s++)
        {
            var triangles = mesh.SubMesh(s);
            if (triangles.Length == 0 || !mesh.SubMeshFits(s)) continue;
            var material = MaterialAt(s);
            builder.BeginPart(material.mainTexture, material);
            // The whole vertex array goes in once per sub-mesh; the indices pick from it.
            var v = builder.AddVertices(positions.Length, out var first);
            for (var i = 0; i < positions.Length; i++)
                v[i] = new DrawVertex(m.MultiplyPoint3x4(positions[i]), hasUv ? uvs[i] : default, hasTint ? tints[i] : white);
            var idx = builder.AddIndices(triangles.Length);
            for (var i = 0; i < triangles.Length; i++) idx[i] = first + triangles[i];
        }
    }
}
