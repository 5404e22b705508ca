/*
 * Checks that a trail records where its object has been, drops points by age and draws them as a
 * ribbon facing the camera. Trail builds an object with the renderer, a test moves it and calls
 * scene.Run so that the frame records the position, and Points reads the result back, oldest
 * first. Moving the object without a Run changes only the head of the ribbon.
 */
using Fernwick.Engine.Tests.Rendering;

namespace Fernwick.Engine.Tests.Effects;

public class TrailRendererTests
{
    static TrailRenderer Trail(float time = 1f, float minVertexDistance = 0.1f)
    {
        var trail = new SceneObject("Trail").AddComponent<TrailRenderer>();
        trail.time = time;
        trail.minVertexDistance = minVertexDistance;
        return trail;
    }

    static Vector3[] Points(TrailRenderer trail)
    {
        var into = new Vector3[trail.positionCount];
        trail.GetPositions(into);
        return into;
    }

    [Fact]
    public void A_point_is_recorded_each_frame_the_object_moved_far_enough_and_falls_away_after_the_trail_time()
    {
        using var scene = new EffectScene();
        var trail = Trail(time: 1f, minVertexDistance: 0.5f);
        // 1.2 is only 0.2 past the point at 1, under the 0.5 limit, so it leaves no point. The
        // others are recorded at 0.25, 0.5 and 1 s, and with a trail time of 1 s the first two
        // expire at 1.25 and 1.5 s.
        float[] moves = [0f, 1f, 1.2f, 2f];
        foreach (var x in moves)
        {
            trail.transform.position = new Vector3(x, 0f, 0f);
            scene.Run(1, 0.25f);
        }
        Assert.Equal([new(0f, 0f, 0f), new(1f, 0f, 0f), new(2f, 0f, 0f)], Points(trail));

        scene.Run(1, 0.25f); // the first point is 1 s old now
        Assert.Equal([new(1f, 0f, 0f), new(2f, 0f, 0f)], Points(trail));
        scene.Run(1, 0.25f);
        Assert.Equal([new(2f, 0f, 0f)], Points(trail));
        trail.Clear();
        Assert.Equal(0, trail.positionCount);
    }

    [Fact]
    public void A_trail_that_stops_emitting_records_nothing_new_and_fades_out()
    {
        using var scene = new EffectScene();
        var trail = Trail(time: 0.5f);
        scene.Run(1, 0.25f);
        trail.emitting = false;
        trail.transform.position = new Vector3(3f, 0f, 0f);
        scene.Run(1, 0.25f);
        // The move to x = 3 leaves no point. The one at zero was made at 0.25 s, so it reaches its
        // 0.5 s limit in the next frame.
        Assert.Equal([Vector3.zero], Points(trail));
        scene.Run(1, 0.25f);
        Assert.Equal(0, trail.positionCount);
    }

    [Fact]
    public void The_ribbon_runs_from_the_object_to_the_oldest_point_narrowing_and_fading_with_age()
    {
        using var scene = new EffectScene();
        scene.Ortho(new Vector3(0f, 0f, -10f), size: 10f);
        var trail = Trail(time: 1f);
        trail.startWidth = 2f;
        trail.endWidth = 0f;
        trail.startColor = Color.white;
        trail.endColor = new Color(1f, 0f, 0f, 0f);
        trail.material.mainTexture = RenderScene.Solid("ribbon", new Color32(255, 255, 255, 255));
        scene.Run(1, 0.25f); // a point at 0
        trail.transform.position = new Vector3(4f, 0f, 0f);
        scene.Run(1, 0.25f); // a point at 4; the first is 0.25 s old

        trail.transform.position = new Vector3(6f, 0f, 0f); // the head, not yet recorded
        var list = scene.Build();
        Assert.Equal(["ribbon"], RenderScene.BatchTextures(list));
        var batch = list.batches[0];
        // Three cross-sections, at x = 6, 4 and 0, make two quads of 6 indices each. Single in At
        // demands one vertex per place, so the quads must share the middle pair.
        Assert.Equal(2 * 6, batch.indexCount);
        var verts = list.vertices.ToArray();
        DrawVertex At(float x, float y) => verts.Single(v => MathF.Abs(v.position.x - x) < 1e-4f && MathF.Abs(v.position.y - y) < 1e-4f);
        // The head: full width, the start colour, u = 0.
        Assert.Equal(new Color32(255, 255, 255, 255), At(6f, 1f).color);
        Assert.Equal(0f, At(6f, -1f).uv.x);
        // The oldest point: a quarter of the way through its life, at the far end of the texture.
        var tail = At(0f, 0.75f);
        // An age of 0.25 s out of 1 s leaves three quarters: width 2 times 0.75 = 1.5, so 0.75 on
        // each side, and green, blue and alpha 255 times 0.75 = 191.25, stored as 191.
        Assert.Equal(new Color32(255, 191, 191, 191), tail.color);
        Assert.Equal(1f, tail.uv.x);
        // u is the distance from the head over the whole length: 2 of 6.
        Assert.Equal(2f / 6f, At(4f, 1f).uv.x, 4);
    }

    [Fact]
    public void The_ribbon_turns_to_face_the_camera()
    {
        using var scene = new EffectScene();
        var camera = scene.Ortho(new Vector3(0f, 10f, 0f), size: 10f);
        camera.transform.rotation = Quaternion.Euler(90f, 0f, 0f); // looking down -y
        var trail = Trail();
        scene.Run(1, 0.25f);
        trail.transform.position = new Vector3(4f, 0f, 0f);
        scene.Run(1, 0.25f);

        var list = scene.Build();
        var verts = RenderScene.BatchVertices(list, list.batches[0]);
        // Seen from above, a trail along x must lie flat at y = 0 and spread along z. The width of
        // 1 is the default, since the test sets none.
        Assert.All(verts, v => Assert.Equal(0f, v.position.y, 4));
        Assert.Equal(1f, verts.Max(v => v.position.z) - verts.Min(v => v.position.z), 4);
    }

    [Fact]
    public void An_autodestructing_trail_takes_its_object_once_its_last_point_is_gone()
    {
        using var scene = new EffectScene();
        var trail = Trail(time: 0.5f);
        trail.autodestruct = true;
        scene.Run(1, 0.25f);
        trail.emitting = false;
        scene.Run(3, 0.25f);
        Assert.False(trail.sceneObject.IsAlive);
    }
}
