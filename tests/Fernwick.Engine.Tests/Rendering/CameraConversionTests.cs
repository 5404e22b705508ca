/*
 * Tests the camera's conversions between world, screen, viewport and clip space, its picking rays,
 * and how Camera.main and Camera.allCameras choose and order cameras. Screen points are in pixels
 * from the lower left, viewport points run from 0 to 1 across the camera's own rectangle, and in
 * both z is the distance ahead of the camera. RenderScene supplies a screen of known size, so most
 * expected values can be worked out by hand. Orthographic results are compared exactly where the
 * numbers allow it, perspective ones within a tolerance.
 */
using Fernwick.Engine.Tests.MathTypes;

namespace Fernwick.Engine.Tests.Rendering;

/// <summary>Vector equality in these tests is exact per component (Assert.Equal uses Equals).</summary>
public class CameraConversionTests
{
    // Orthographic size 5 on a 200×100 screen: 10 units either side of the camera, 5 above and below.
    [Theory]
    [InlineData(100f, 50f, 3f, 4f)]
    [InlineData(0f, 0f, -7f, -1f)]
    [InlineData(200f, 100f, 13f, 9f)]
    [InlineData(200f, 0f, 13f, -1f)]
    [InlineData(0f, 100f, -7f, 9f)]
    [InlineData(150f, 75f, 8f, 6.5f)]
    public void Orthographic_size_5_on_a_2_to_1_screen_maps_centre_and_corners_exactly(float sx, float sy, float wx, float wy)
    {
        using var scene = new RenderScene(200, 100);
        // The camera sits at (3, 4), so pixel (0, 0) is world (3 - 10, 4 - 5) = (-7, -1), and
        // (150, 75) is (3 + 5, 4 + 2.5). It stands at z = -10, so a distance of 10 lands on z = 0.
        var camera = scene.Ortho(new Vector3(3f, 4f, -10f));

        Assert.Equal(2f, camera.aspect);
        Assert.Equal(new Vector3(wx, wy, 0f), camera.ScreenToWorldPoint(new Vector3(sx, sy, 10f)));
        Assert.Equal(new Vector3(sx, sy, 10f), camera.WorldToScreenPoint(new Vector3(wx, wy, 0f)));
        Assert.Equal(new Vector3(sx / 200f, sy / 100f, 10f), camera.WorldToViewportPoint(new Vector3(wx, wy, 0f)));
        Assert.Equal(new Vector3(wx, wy, 0f), camera.ViewportToWorldPoint(new Vector3(sx / 200f, sy / 100f, 10f)));
    }

    [Fact]
    public void Viewport_rect_and_target_texture_set_the_pixel_rectangle_and_aspect()
    {
        using var scene = new RenderScene(200, 100);
        var camera = scene.Ortho(new Vector3(0f, 0f, -10f));
        // The right half of the screen is 100×100 pixels, so the aspect falls to 1 and the view
        // reaches 5 units to each side. Pixel (150, 50) is now its centre and (100, 0) its lower
        // left corner.
        camera.rect = new Rect(0.5f, 0f, 0.5f, 1f);

        Assert.Equal(new Rect(100, 0, 100, 100), camera.pixelRect);
        Assert.Equal(1f, camera.aspect);
        Assert.Equal(new Vector3(0f, 0f, -9f), camera.ScreenToWorldPoint(new Vector3(150f, 50f, 1f)));
        Assert.Equal(new Vector3(-5f, -5f, -9f), camera.ScreenToWorldPoint(new Vector3(100f, 0f, 1f)));
        // Viewport coordinates are relative to the camera's rectangle: x = 150 is halfway between
        // 100 and 200, not three quarters of the screen.
        Assert.Equal(new Vector3(0.5f, 0.5f, 7f), camera.ScreenToViewportPoint(new Vector3(150f, 50f, 7f)));
        Assert.Equal(new Vector3(150f, 50f, 7f), camera.ViewportToScreenPoint(new Vector3(0.5f, 0.5f, 7f)));

        camera.rect = new Rect(0f, 0f, 1f, 1f);
        // A target texture takes the place of the screen: 64 / 16 gives an aspect of 4.
        camera.targetTexture = new RenderTexture(64, 16);
        Assert.Equal(new Rect(0, 0, 64, 16), camera.pixelRect);
        Assert.Equal(4f, camera.aspect);
        // A value set by hand holds until ResetAspect, which goes back to deriving it from the
        // pixel rectangle.
        camera.aspect = 1.5f;
        Assert.Equal(1.5f, camera.aspect);
        camera.ResetAspect();
        Assert.Equal(4f, camera.aspect);
    }

    /// <summary>
    /// Position, rotation in degrees and a point in front of the camera. In the last row the camera
    /// is turned to look along negative z, so the point at z = -8 is 8 units ahead.
    /// </summary>
    public static TheoryData<Vector3, Vector3, Vector3> PerspectiveCases => new()
    {
        { new Vector3(0f, 0f, -10f), Vector3.zero, new Vector3(1f, 2f, 3f) },
        { new Vector3(5f, -2f, 4f), new Vector3(20f, 35f, 10f), new Vector3(7f, 1f, 12f) },
        { new Vector3(0f, 3f, 0f), new Vector3(0f, 180f, 0f), new Vector3(-2f, 2f, -8f) },
    };

    [Theory]
    [MemberData(nameof(PerspectiveCases))]
    public void Perspective_conversions_round_trip_and_agree_with_the_matrices(Vector3 position, Vector3 euler, Vector3 point)
    {
        using var scene = new RenderScene(320, 200);
        var camera = scene.Perspective(position, Quaternion.Euler(euler));

        var screen = camera.WorldToScreenPoint(point);
        MathAssert.Near(point, camera.ScreenToWorldPoint(screen), 1e-3f);
        // The depth is measured along the camera's forward axis, not as the straight-line distance
        // to the point.
        MathAssert.Near(Vector3.Dot(point - position, camera.transform.forward), screen.z, 1e-3f);

        // What the backend computes from the matrices lands on the same pixel.
        var clip = camera.projectionMatrix * camera.worldToCameraMatrix * new Vector4(point.x, point.y, point.z, 1f);
        // Dividing by w gives -1 to 1, which is moved to 0 to 1 and scaled to the 320×200 target.
        // The tolerance is wider here because the unit is a pixel.
        var pixel = new Vector2((clip.x / clip.w * 0.5f + 0.5f) * 320f, (clip.y / clip.w * 0.5f + 0.5f) * 200f);
        MathAssert.Near(new Vector2(screen.x, screen.y), pixel, 1e-2f);

        // The middle of the viewport lies on the forward axis at any depth.
        MathAssert.Near(position + camera.transform.forward * 6f, camera.ViewportToWorldPoint(new Vector3(0.5f, 0.5f, 6f)), 1e-4f);
    }

    [Fact]
    public void Perspective_view_edge_lies_at_half_the_vertical_field_of_view()
    {
        using var scene = new RenderScene(200, 100);
        var camera = scene.Perspective(Vector3.zero, Quaternion.identity, 90f);
        // tan(45°) = 1: at distance 4 the top edge is 4 up and the right edge 8 across.
        MathAssert.Near(new Vector3(8f, 4f, 4f), camera.ViewportToWorldPoint(new Vector3(1f, 1f, 4f)));
        // The same edge the other way round: 4 up at distance 4 is viewport y = 1, and x = 0 is
        // the middle.
        MathAssert.Near(new Vector3(0.5f, 1f, 4f), camera.WorldToViewportPoint(new Vector3(0f, 4f, 4f)));
    }

    [Fact]
    public void Orthographic_matrices_match_the_conversions()
    {
        using var scene = new RenderScene(200, 100);
        var camera = scene.Ortho(new Vector3(3f, 4f, -10f));
        // The view matrix is applied first, then the projection; swapping the factors would give a
        // different transform.
        var vp = camera.projectionMatrix * camera.worldToCameraMatrix;
        // The expected z is taken from the result itself, so only x and y are tested: the view's
        // upper right corner must land on (1, 1), and the lower left on (-1, -1).
        MathAssert.Near(new Vector3(1f, 1f, vp.MultiplyPoint(new Vector3(13f, 9f, 0f)).z), vp.MultiplyPoint(new Vector3(13f, 9f, 0f)));
        MathAssert.Near(new Vector3(-1f, -1f, vp.MultiplyPoint(new Vector3(-7f, -1f, 0f)).z), vp.MultiplyPoint(new Vector3(-7f, -1f, 0f)));
        // Nearer points get a smaller clip-space depth (the depth test's convention).
        Assert.True(vp.MultiplyPoint(new Vector3(0f, 0f, 0f)).z < vp.MultiplyPoint(new Vector3(0f, 0f, 50f)).z);
        MathAssert.Near(new Vector3(3f, 4f, -10f), camera.cameraToWorldMatrix.MultiplyPoint3x4(Vector3.zero));
        // Camera space looks along negative z, so (0, 0, -5) is 5 units ahead: from z = -10 to -5
        // in the world.
        MathAssert.Near(new Vector3(3f, 4f, -5f), camera.cameraToWorldMatrix.MultiplyPoint3x4(new Vector3(0f, 0f, -5f)));
    }

    [Fact]
    public void Screen_point_rays_start_on_the_near_plane()
    {
        using var scene = new RenderScene(200, 100);
        var ortho = scene.Ortho(new Vector3(3f, 4f, -10f));
        var ray = ortho.ScreenPointToRay(new Vector3(0f, 0f, 0f));
        MathAssert.Near(new Vector3(-7f, -1f, -10f + ortho.nearClipPlane), ray.origin);
        // Orthographic rays are parallel: even the one from the corner pixel points straight
        // ahead, and only its origin shifts.
        MathAssert.Near(Vector3.forward, ray.direction);

        var perspective = scene.Perspective(Vector3.zero, Quaternion.identity, 90f);
        var through = perspective.ScreenPointToRay(new Vector3(200f, 100f, 0f));
        // At 90 degrees and an aspect of 2, the upper right corner is 2 across and 1 up for each
        // unit forward.
        MathAssert.Near(new Vector3(2f, 1f, 1f).normalized, through.direction);
        // The camera is at the origin facing along z, so the z of the ray's origin is its distance
        // to the near plane, even for a slanted ray.
        MathAssert.Near(perspective.nearClipPlane, through.origin.z);
    }

    [Fact]
    public void Main_camera_is_the_first_enabled_tagged_camera_in_draw_order()
    {
        using var scene = new RenderScene();
        // Created out of drawing order on purpose, so that a result in creation order would fail.
        var late = scene.Ortho(Vector3.zero, depth: 5f, name: "Late");
        var early = scene.Ortho(Vector3.zero, depth: -1f, name: "Early");
        var plain = scene.Ortho(Vector3.zero, depth: -3f, name: "Plain");
        Assert.Null(Camera.main);

        late.tag = Camera.MainCameraTag;
        early.tag = Camera.MainCameraTag;
        // Early, at depth -1, comes before Late at 5. Plain would be first at -3, but it has no
        // tag.
        Assert.Same(early, Camera.main);
        early.enabled = false;
        Assert.Same(late, Camera.main);
        // Deactivating the object rules a camera out just as disabling the component did for
        // Early.
        late.sceneObject.SetActive(false);
        Assert.Null(Camera.main);

        early.enabled = true;
        late.sceneObject.SetActive(true);
        // Sorted by depth (-3, -1, 5), with or without the tag; both cameras had to be switched on
        // again to be listed.
        Assert.Equal(["Plain", "Early", "Late"], Camera.allCameras.Select(c => c.name));
        Assert.Equal(3, Camera.allCamerasCount);
        _ = plain;
    }
}
