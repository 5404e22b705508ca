/*
 * Checks how meshes reach the draw list through a MeshFilter and a MeshRenderer on one object: the
 * filter holds the mesh, the renderer holds the materials, and Build turns sub-meshes into
 * batches. TwoQuads supplies the mesh for the tests. They cover the pairing of sub-meshes with
 * materials, the fallback for missing materials, the handling of bad indices, and who owns the
 * copy that the filter's mesh property makes.
 */
namespace Fernwick.Engine.Tests.Rendering;

public class MeshRendererTests
{
    /// <summary>
    /// Two separate 1×1 quads with a gap between them, at x 0 to 1 and x 2 to 3, one per sub-mesh,
    /// so a vertex position tells which sub-mesh it came from.
    /// </summary>
    static Mesh TwoQuads()
    {
        var mesh = new Mesh { name = "quads" };
        mesh.vertices =
        [
            new(0, 0, 0), new(1, 0, 0), new(1, 1, 0), new(0, 1, 0),
            new(2, 0, 0), new(3, 0, 0), new(3, 1, 0), new(2, 1, 0),
        ];
        mesh.uv = [new(0, 0), new(1, 0), new(1, 1), new(0, 1), new(0, 0), new(1, 0), new(1, 1), new(0, 1)];
        mesh.colors32 = Enumerable.Repeat(new Color32(10, 20, 30, 40), 8).ToArray();
        mesh.subMeshCount = 2;
        mesh.SetTriangles([0, 1, 2, 0, 2, 3], 0);
        // Indices count through the whole mesh, so the second sub-mesh starts at 4 and not at 0.
        mesh.SetTriangles([4, 5, 6, 4, 6, 7], 1);
        return mesh;
    }

    [Fact]
    public void Each_sub_mesh_draws_with_its_material_and_texture()
    {
        using var scene = new RenderScene();
        scene.Ortho(new Vector3(0f, 0f, -10f));
        var o = new SceneObject("M");
        o.transform.position = new Vector3(1f, 2f, 0f);
        o.AddComponent<MeshFilter>().sharedMesh = TwoQuads();
        var renderer = o.AddComponent<MeshRenderer>();
        var shader = Shader.Find("Sprites/Default")!;
        var first = new Material(shader) { name = "first", mainTexture = RenderScene.Solid("tex1", new Color32(1, 1, 1, 255)) };
        var second = new Material(shader) { name = "second" };
        // Materials pair with sub-meshes by position in this array.
        renderer.sharedMaterials = [first, second];

        var list = scene.Build();
        var batches = list.batches.ToArray();
        Assert.Equal(["first", "second"], batches.Select(b => b.material.name));
        Assert.Equal("tex1", batches[0].texture!.name);
        Assert.Null(batches[1].texture);
        var secondQuad = RenderScene.BatchVertices(list, batches[1]);
        // The batch's first index is mesh vertex 4 at (2, 0, 0); the object's position (1, 2, 0)
        // moves it to (3, 2, 0), so batch vertices are in world space.
        Assert.Equal(new Vector3(3f, 2f, 0f), secondQuad[0].position);
        Assert.Equal(new Vector3(4f, 3f, 0f), secondQuad[2].position);
        Assert.All(secondQuad, v => Assert.Equal(new Color32(10, 20, 30, 40), v.color));

        var bounds = renderer.bounds;
        // Bounds span both sub-meshes: local x 0 to 3 and y 0 to 1 have their centre at (1.5,
        // 0.5), which the object's position moves to (2.5, 2.5).
        Assert.Equal(new Vector3(2.5f, 2.5f, 0f), bounds.center);
        Assert.Equal(new Vector3(3f, 1f, 0f), bounds.size);
    }

    [Fact]
    public void Missing_materials_fall_back_and_broken_meshes_draw_nothing()
    {
        using var scene = new RenderScene();
        scene.Ortho(new Vector3(0f, 0f, -10f));
        var o = new SceneObject("M");
        var filter = o.AddComponent<MeshFilter>();
        var renderer = o.AddComponent<MeshRenderer>();
        Assert.Empty(scene.Build().batches.ToArray()); // no mesh yet

        var mesh = TwoQuads();
        filter.sharedMesh = mesh;
        var list = scene.Build();
        // Both sub-meshes fall back to the one default material, so they share a batch.
        Assert.Equal(["Sprites/Default"], list.batches.ToArray().Select(b => b.shaderName));
        Assert.Equal(12, list.indices.Length);

        using var log = Log.Capture();
        // The mesh has 8 vertices, so index 99 is refused as a whole list: an error is logged and
        // the earlier triangles stay in place.
        mesh.SetTriangles([0, 1, 99], 0);
        Assert.True(log.Contains(LogLevel.Error, "vertex 99"));
        Assert.Equal([0, 1, 2, 0, 2, 3], mesh.GetTriangles(0));

        mesh.vertices = [new(0, 0, 0), new(1, 0, 0), new(1, 1, 0)]; // the old triangles now point past the end
        // The first sub-mesh is dropped entirely because it uses vertex 3, although its triangle
        // 0, 1, 2 would still fit the three vertices left.
        Assert.Empty(scene.Build().indices.ToArray());
        _ = renderer;
    }

    [Fact]
    public void Filter_mesh_is_an_own_copy_made_once()
    {
        using var scene = new RenderScene();
        var shared = TwoQuads();
        var filter = new SceneObject("M").AddComponent<MeshFilter>();
        filter.sharedMesh = shared;
        // The first read copies the shared mesh and puts the copy in its place, so later reads of
        // mesh and sharedMesh both return that copy.
        var own = filter.mesh;
        Assert.NotSame(shared, own);
        Assert.Same(own, filter.mesh);
        Assert.Same(own, filter.sharedMesh);
        own.vertices = [Vector3.zero];
        Assert.Equal(8, shared.vertexCount);
        // The filter owns the copy it made, so the copy dies with the object, while the mesh that
        // was only assigned lives on.
        EngineObject.DestroyImmediate(filter.sceneObject);
        Assert.False(own.IsAlive);
        Assert.True(shared.IsAlive);
    }
}
