/*
 * Checks how particles end up as quads in the draw list, both through the scene renderer and
 * through the canvas graphic. A test sets up a scene first, takes a system from StillParticles,
 * adds a renderer, builds the list and reads corners, colours and textures back from its batches.
 * Particles are emitted by hand, and time passes only where a test runs the driver, so positions
 * and ages can be worked out exactly.
 */
using Fernwick.Engine.Tests.Rendering;
using Fernwick.Engine.Tests.UI;

namespace Fernwick.Engine.Tests.Effects;

public class ParticleRenderingTests
{
    /// <summary>
    /// Sets speed, lifetime and size before emitting, because particles take their start values at
    /// that moment. With a count of 0 it returns a prepared but empty system, for tests that change
    /// more settings before their first Emit.
    /// </summary>
    static ParticleSystem StillParticles(int count, float size = 1f)
    {
        var ps = EffectScene.Quiet();
        ps.main.startSpeed = 0f;
        ps.main.startLifetime = 2f;
        ps.main.startSize = size;
        ps.Emit(count);
        return ps;
    }

    [Fact]
    public void Each_particle_is_a_quad_of_its_size_and_colour_with_the_material_texture()
    {
        using var scene = new EffectScene();
        scene.Ortho(new Vector3(0f, 0f, -10f));
        var ps = StillParticles(2, size: 2f);
        // Affects later particles alone: the two already emitted stay white.
        ps.main.startColor = new Color(1f, 0f, 0f, 1f);
        ps.Emit(1); // the third is red
        // The particles follow the transform even though it moves after they were emitted.
        ps.transform.position = new Vector3(3f, 1f, 0f);
        var renderer = ps.sceneObject.AddComponent<ParticleSystemRenderer>();
        var texture = RenderScene.Solid("spark", new Color32(255, 255, 255, 255));
        renderer.material.mainTexture = texture;

        var list = scene.Build();
        var batch = list.batches[0];
        Assert.Same(texture, batch.texture);
        // Six indices per quad. BatchVertices returns one vertex per index, so the first six
        // corners belong to the first particle and the last one to the third.
        Assert.Equal(3 * 6, batch.indexCount);
        var corners = RenderScene.BatchVertices(list, batch);
        // Size 2 around the centre (3, 1) gives x from 2 to 4 and y from 0 to 2.
        Assert.Equal((2f, 0f), (corners.Min(v => v.position.x), corners.Min(v => v.position.y)));
        Assert.Equal((4f, 2f), (corners.Max(v => v.position.x), corners.Max(v => v.position.y)));
        Assert.All(corners, v => Assert.Equal(0f, v.position.z));
        Assert.Equal(new Color32(255, 255, 255, 255), corners[0].color);
        Assert.Equal(new Color32(255, 0, 0, 255), corners[^1].color);
        // Two corners occur twice among the six indices. Distinct keeps the first of each, which
        // also pins the order in which the corners are visited.
        Assert.Equal([new(0f, 0f), new(0f, 1f), new(1f, 1f), new(1f, 0f)], corners[..6].Select(v => v.uv).Distinct());
    }

    [Fact]
    public void Quads_face_a_turned_camera()
    {
        using var scene = new EffectScene();
        var camera = scene.Ortho(new Vector3(-10f, 0f, 0f), size: 5f);
        camera.transform.rotation = Quaternion.Euler(0f, 90f, 0f); // looking along +x
        var ps = StillParticles(1);
        ps.sceneObject.AddComponent<ParticleSystemRenderer>();

        var list = scene.Build();
        var quad = RenderScene.BatchVertices(list, list.batches[0]);
        // The camera looks along x, so the quad must lie flat in the plane x = 0 and show its
        // width along z. A quad that ignored the camera would have its width along x.
        Assert.All(quad, v => Assert.Equal(0f, v.position.x, 4));
        Assert.Equal(1f, quad.Max(v => v.position.z) - quad.Min(v => v.position.z), 4);
    }

    [Fact]
    public void Colour_and_size_follow_the_particle_life()
    {
        using var scene = new EffectScene();
        scene.Ortho(new Vector3(0f, 0f, -10f));
        var ps = StillParticles(1, size: 2f);
        ps.colorOverLifetime.enabled = true;
        ps.colorOverLifetime.startColor = Color.white;
        ps.colorOverLifetime.endColor = new Color(0f, 0f, 1f, 0f);
        ps.sizeOverLifetime.enabled = true;
        ps.sizeOverLifetime.startMultiplier = 1f;
        ps.sizeOverLifetime.endMultiplier = 0f;
        ps.sceneObject.AddComponent<ParticleSystemRenderer>();
        // The system comes stopped from Quiet; without Play the particle would not age.
        ps.Play();
        scene.Run(4, 0.25f); // half of its 2 s life

        var list = scene.Build();
        var quad = RenderScene.BatchVertices(list, list.batches[0]);
        // Halfway through life the size factor is 0.5, so 2 becomes 1. Each colour channel is
        // halfway too: 0.5 * 255 = 127.5, rounded to 128, while blue stays at 255.
        Assert.Equal(1f, quad.Max(v => v.position.x) - quad.Min(v => v.position.x), 4);
        Assert.Equal(new Color32(128, 128, 255, 128), quad[0].color);
    }

    [Fact]
    public void A_colour_gradient_replaces_the_start_and_end_colours()
    {
        using var scene = new EffectScene();
        scene.Ortho(new Vector3(0f, 0f, -10f));
        var ps = StillParticles(1, size: 2f);
        ps.colorOverLifetime.enabled = true;
        // Must have no effect once the gradient is set; if it still counted, the green below would
        // come out darker.
        ps.colorOverLifetime.endColor = Color.black;
        var gradient = new Gradient();
        gradient.SetKeys([new GradientColorKey(Color.white, 0f), new GradientColorKey(new Color(0f, 1f, 0f, 1f), 0.5f)],
            [new GradientAlphaKey(1f, 0f), new GradientAlphaKey(0.5f, 1f)]);
        ps.colorOverLifetime.color = gradient;
        ps.sceneObject.AddComponent<ParticleSystemRenderer>();
        ps.Play();
        scene.Run(4, 0.25f); // half of its 2 s life

        var list = scene.Build();
        var quad = RenderScene.BatchVertices(list, list.batches[0]);
        // At half life the colour is exactly on the green key. Alpha lies midway between 1 and
        // 0.5: 0.75 * 255 = 191.25, which gives 191.
        Assert.Equal(new Color32(0, 255, 0, 191), quad[0].color);
    }

    [Fact]
    public void Particle_renderers_sort_among_sprites_by_layer_and_order()
    {
        using var scene = new RenderScene();
        scene.Ortho(new Vector3(0f, 0f, -10f));
        scene.Tagged("back", Vector3.zero, order: -1);
        scene.Tagged("front", Vector3.zero, order: 1);
        var ps = StillParticles(1);
        var renderer = ps.sceneObject.AddComponent<ParticleSystemRenderer>();
        renderer.material.mainTexture = RenderScene.Solid("particles", new Color32(255, 255, 255, 255));

        // Textures carry names, so the list of names shows the drawing order. With its order
        // untouched, the particle renderer falls between the sprites at -1 and 1.
        Assert.Equal(["back", "particles", "front"], RenderScene.BatchTextures(scene.Build()));
        renderer.sortingOrder = 2;
        Assert.Equal(["back", "front", "particles"], RenderScene.BatchTextures(scene.Build()));
    }

    /// <summary>
    /// An empty system must add no batch at all, not an empty one, and its renderer counts as not
    /// visible after the build.
    /// </summary>
    [Fact]
    public void A_system_without_particles_costs_the_draw_list_nothing()
    {
        using var scene = new EffectScene();
        scene.Ortho(new Vector3(0f, 0f, -10f));
        var ps = EffectScene.Quiet();
        var renderer = ps.sceneObject.AddComponent<ParticleSystemRenderer>();
        Assert.Equal(0, scene.Build().batches.Length);
        Assert.False(renderer.isVisible);
    }

    /// <summary>
    /// Puts both renderers on one object. While the canvas graphic is enabled it draws the
    /// particles in the overlay pass, and the scene renderer must stay out of the camera pass;
    /// disabling the graphic hands them back.
    /// </summary>
    [Fact]
    public void A_canvas_particle_graphic_builds_the_particles_into_the_canvas_scaled_and_keeps_the_scene_renderer_dark()
    {
        using var scene = new UIScene(200, 100);
        scene.Render.Ortho(new Vector3(0f, 0f, -10f));
        var canvas = scene.Canvas();
        var ps = StillParticles(0);
        ps.transform.SetParent(canvas.transform, false);
        var sceneRenderer = ps.sceneObject.AddComponent<ParticleSystemRenderer>();
        var texture = RenderScene.Solid("glow", new Color32(255, 255, 255, 255));
        sceneRenderer.material.mainTexture = texture;
        var ui = ps.sceneObject.AddComponent<UIParticleSystem>();
        ui.scale = 10f;
        ui.color = new Color(1f, 1f, 1f, 0.5f);
        ps.transform.localPosition = Vector3.zero;
        ps.main.startSpeed = 1f;
        ps.main.startSize = 2f;
        ps.Emit(1); // along +z: seen from the canvas it stays at the centre
        ps.shape.enabled = true;
        ps.shape.shapeType = ParticleSystemShapeType.Circle;
        ps.shape.radius = 0f;
        // With radius 0 and arc 0 the circle shrinks to one point and one direction, so the second
        // particle's path is known.
        ps.shape.arc = 0f; // straight along +x
        ps.Emit(1);
        ps.Play();
        // Half a second at speed 1 moves the second particle 0.5 units, which is 5 pixels at scale
        // 10. Both live for 2 s and so are still there.
        scene.Render.Driver.RunFrames(2, 0.25f);

        var list = scene.Build();
        Assert.Equal(2, list.passes.Length);
        // The first pass belongs to the camera and must be empty, although the scene renderer is
        // present and has a texture.
        Assert.Empty(UIScene.Textures(list, list.passes[0]));
        var overlay = list.passes[1];
        Assert.Equal(["glow"], UIScene.Textures(list, overlay));
        var batch = list.BatchesOf(overlay)[0];
        Assert.Equal(12, batch.indexCount);
        var first = list.indices[batch.indexStart];
        // Canvas centre (100, 50); 2 units wide at scale 10, the second 0.5 units along +x.
        Assert.Equal((new Vector2(90f, 40f), new Vector2(110f, 60f)), UIScene.Box(list, first));
        // A quad has four vertices, so the second starts at first + 4. Its box is 20 pixels wide
        // around x = 105.
        Assert.Equal((new Vector2(95f, 40f), new Vector2(115f, 60f)), UIScene.Box(list, first + 4));
        // The particle is opaque; the alpha of 0.5 comes from the graphic's own colour.
        Assert.Equal(128, list.vertices[first].color.a);
        Assert.False(ui.raycastTarget);

        // While the graphic has taken over, the scene renderer reports bounds without size. They
        // are looked at again after a new build with the graphic disabled.
        Assert.Equal(Vector3.zero, sceneRenderer.bounds.size);
        ui.enabled = false;
        scene.Build();
        Assert.NotEqual(Vector3.zero, sceneRenderer.bounds.size);
    }

    [Fact]
    public void The_canvas_mesh_follows_the_particles_from_frame_to_frame_and_empties_when_they_die()
    {
        using var scene = new UIScene(200, 100);
        var canvas = scene.Canvas();
        // Starts empty so that shape, speed and lifetime are in place before the single Emit
        // below.
        var ps = StillParticles(0);
        ps.transform.SetParent(canvas.transform, false);
        ps.shape.enabled = true;
        ps.shape.shapeType = ParticleSystemShapeType.Circle;
        ps.shape.radius = 0f;
        ps.shape.arc = 0f;
        ps.main.startSpeed = 4f;
        ps.main.startLifetime = 1f;
        var ui = ps.sceneObject.AddComponent<UIParticleSystem>();
        ps.Emit(1);
        ps.Play();

        // Rebuilds the list first, since the mesh is read as the latest build left it. NaN stands
        // for an empty mesh, because Average throws on an empty sequence.
        float CentreX()
        {
            scene.Build();
            var v = ui.builtMesh.vertexList;
            return v.Count == 0 ? float.NaN : v.Average(x => x.position.x);
        }
        scene.Render.Driver.Step(0.25f);
        // Speed 4 for 0.25 s is 1 unit, and after the next step 2.
        Assert.Equal(1f, CentreX(), 3);
        scene.Render.Driver.Step(0.25f);
        Assert.Equal(2f, CentreX(), 3);
        // Brings the age to 4 * 0.25 = 1 s, the whole lifetime, so the mesh must now be empty.
        scene.Render.Driver.RunFrames(2, 0.25f);
        Assert.True(float.IsNaN(CentreX()));
    }

    [Fact]
    public void A_canvas_particle_graphic_picks_up_a_system_added_after_it()
    {
        using var scene = new UIScene(200, 100);
        var canvas = scene.Canvas();
        var o = new SceneObject("Late");
        o.transform.SetParent(canvas.transform, false);
        // The graphic comes first and finds no system on its object. It has to find the one added
        // afterwards by the time the canvas is built.
        var ui = o.AddComponent<UIParticleSystem>();
        var ps = o.AddComponent<ParticleSystem>();
        ps.main.startSpeed = 0f;
        ps.Emit(1);
        scene.Build();
        // One particle, four vertices. No frame has run, so the system has emitted nothing by
        // itself.
        Assert.Equal(4, ui.builtMesh.currentVertCount);
        Assert.Same(ps, ui.particleSystem);
    }
}
