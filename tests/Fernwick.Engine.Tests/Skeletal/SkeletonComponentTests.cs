/*
 * Drives SkeletonAnimation in a scene and SkeletonGraphic in a canvas through a headless frame
 * loop, and checks timing, meshes and life cycle. A test creates the driver or scene first, adds
 * the component, sets its fields and only then steps: the first step builds the skeleton, starts
 * the starting animation and already advances it by that frame. After that the tests read the
 * animation state, the pose and the built mesh. TwoPageAsset and ExtendedSkeletonGraphic serve the
 * cases of several textures and of a derived component.
 */
using Fernwick.Engine.Tests.Rendering;
using Fernwick.Engine.Tests.UI;

namespace Fernwick.Engine.Tests.Skeletal;

/// <summary>The scene and UI skeleton components driven headless frame by frame.</summary>
public sealed class SkeletonComponentTests
{
    /// <summary>
    /// The fields are set after AddComponent, when the component has already woken without data, so
    /// they take effect only because no frame has run yet.
    /// </summary>
    static SkeletonAnimation SceneSkeleton(string animation = "wave", bool loop = true, float scale = 1f)
    {
        var c = new SceneObject("Arm").AddComponent<SkeletonAnimation>();
        c.skeletonDataAsset = SkeletonFixture.Asset(scale);
        c.startingAnimation = animation;
        c.startingLoop = loop;
        return c;
    }

    [Fact]
    public void The_scene_skeleton_starts_its_animation_and_completes_every_loop_frame_by_frame()
    {
        using var driver = new HeadlessDriver();
        var c = SceneSkeleton();
        // This step creates the state that the listener below needs. It also plays the first 0.25
        // s, so 11 more frames reach 3 s and three completions.
        driver.Step(0.25f);
        var completes = 0;
        c.AnimationState!.Complete += _ => completes++;

        driver.RunFrames(11, 0.25f);

        Assert.Equal(3, completes);
        Assert.Equal("wave", c.AnimationState.GetCurrent(0)!.Animation.Name);
        Assert.Equal(3f, c.AnimationState.GetCurrent(0)!.TrackTime, 4);
        // At exactly 3 s the pose is that of the loop's end (90 + 90), not of the next loop's
        // start, which would give 90.
        Assert.Equal(180f, c.Skeleton!.FindBone("arm")!.Rotation, 3);
    }

    [Fact]
    public void Freeze_holds_the_animation_and_the_time_scale_speeds_it()
    {
        using var driver = new HeadlessDriver();
        var c = SceneSkeleton();
        driver.Step(0.25f);
        var entry = c.AnimationState!.GetCurrent(0)!;

        c.freeze = true;
        driver.RunFrames(4, 0.25f);
        Assert.Equal(0.25f, entry.TrackTime, 4);

        c.freeze = false;
        c.timeScale = 2f;
        driver.Step(0.25f);
        // The frozen second adds nothing, then one frame adds 0.25 × 2 to the 0.25 from before.
        Assert.Equal(0.75f, entry.TrackTime, 4);
    }

    [Fact]
    public void The_mesh_holds_a_quad_per_shown_attachment_and_follows_the_pose()
    {
        using var driver = new HeadlessDriver();
        var c = SceneSkeleton("fade", loop: false);
        driver.Step(0.1f);

        // The arm and the hand are shown and the badge slot is empty: two quads of 4 vertices and
        // 6 indices. Both regions lie on one page, hence the single texture.
        Assert.Equal(8, c.mesh.vertexCount);
        Assert.Equal(12, c.mesh.GetTriangles(0).Length);
        Assert.Equal(["arm-page"], c.meshTextures.Select(t => t.name));

        // Time is now 0.1 + 0.5 = 0.6 s. The hand went at 0.5 s, and the arm's alpha has fallen to
        // about 0.4 × 255 = 102.
        driver.RunFrames(2, 0.25f); // past the key that hides the hand
        Assert.Equal(4, c.mesh.vertexCount);
        Assert.True(c.mesh.colors32[0].a < 128);
    }

    [Fact]
    public void Initial_flips_and_skin_apply_and_Initialize_overwrite_rebuilds_from_the_data()
    {
        using var driver = new HeadlessDriver();
        var c = SceneSkeleton("idle");
        c.initialFlipX = true;
        c.initialSkinName = "gold";
        driver.Step(0.25f);
        Assert.True(c.Skeleton!.FlipX);
        Assert.False(c.Skeleton.FlipY);
        Assert.Equal("gold", c.Skeleton.Skin!.Name);
        // The hand stands at x = 10 in the set-up pose, and the flip mirrors it about the root.
        Assert.Equal(-10f, c.Skeleton.FindBone("hand")!.WorldX, 3);
        var oldState = c.AnimationState;

        // Without overwrite an existing state is kept; with it the skeleton and state are made
        // anew and the initial flip is read again.
        c.Initialize(false);
        Assert.Same(oldState, c.AnimationState);
        c.initialFlipX = false;
        c.Initialize(true);

        Assert.NotSame(oldState, c.AnimationState);
        Assert.Null(c.AnimationState!.GetCurrent(0)); // the starting animation belongs to the start only
        Assert.False(c.Skeleton!.FlipX);
    }

    [Fact]
    public void Reading_the_state_before_the_component_starts_initialises_it()
    {
        using var driver = new HeadlessDriver();
        var c = new SceneObject("Arm").AddComponent<SkeletonAnimation>(); // woke without data
        c.skeletonDataAsset = SkeletonFixture.Asset();
        var g = new SceneObject("ArmUI").AddComponent<SkeletonGraphic>();
        g.skeletonDataAsset = c.skeletonDataAsset;

        // Reading the property builds the state on demand, as data was assigned only after waking.
        // The step that follows must keep this state, or listeners attached this early would be
        // lost.
        var state = c.AnimationState;

        Assert.NotNull(state);
        Assert.NotNull(g.Skeleton);
        driver.Step();
        Assert.Same(state, c.AnimationState);
    }

    [Fact]
    public void Without_usable_data_the_component_stays_empty_and_logs_once()
    {
        using var driver = new HeadlessDriver();
        using var capture = Log.Capture();
        var c = new SceneObject("Broken").AddComponent<SkeletonAnimation>();
        c.skeletonDataAsset = new SkeletonDataAsset("broken", "{ \"bones\": 1 }", SkeletonFixture.Atlas());
        c.startingAnimation = "wave";

        // Several frames run so that a repeated attempt to read the broken data would show as more
        // than one error.
        driver.RunFrames(3);

        Assert.False(c.valid);
        Assert.Null(c.AnimationState);
        Assert.Equal(0, c.mesh.vertexCount);
        Assert.Single(capture.Messages(LogLevel.Error));
    }

    [Fact]
    public void A_copy_has_a_skeleton_of_its_own()
    {
        using var driver = new HeadlessDriver();
        var c = SceneSkeleton();
        driver.Step(0.25f);

        var copy = EngineObject.Instantiate(c.sceneObject).GetComponent<SkeletonAnimation>()!;
        // The copy starts from zero although it was taken at 0.25 s: it shares the asset and the
        // chosen animation, but not the playing time.
        driver.Step(0.25f);

        Assert.Same(c.skeletonDataAsset, copy.skeletonDataAsset);
        Assert.NotSame(c.Skeleton, copy.Skeleton);
        Assert.Equal(0.25f, copy.AnimationState!.GetCurrent(0)!.TrackTime, 4);
        Assert.Equal(0.5f, c.AnimationState!.GetCurrent(0)!.TrackTime, 4);
    }

    [Fact]
    public void The_scene_skeleton_is_drawn_as_textured_quads_in_world_units()
    {
        using var scene = new RenderScene(200, 100);
        scene.Ortho(new Vector3(0, 0, -10));
        var c = SceneSkeleton("idle", scale: SkeletonDataAsset.DefaultScale);
        c.transform.position = new Vector3(1f, 0f, 0f);
        c.sortingOrder = 3;
        scene.Driver.Step();

        var list = scene.Build();

        // One shared page allows one batch for both quads, 2 × 6 indices.
        var batch = Assert.Single(list.batches.ToArray());
        Assert.Equal("arm-page", batch.texture!.name);
        Assert.Equal(12, batch.indexCount);
        Assert.True(c.isVisible);
        // The hand quad: 8 texels square around (10, 20) texels, at 100 texels a unit, moved by the transform.
        var hand = list.vertices.Slice(4, 4).ToArray();
        // Slots are drawn in order, so vertices 4 to 7 are the hand's. Left edge: 1 + (10 - 4) /
        // 100 = 1.06; top edge: (20 + 4) / 100 = 0.24.
        Assert.Equal(1.06f, hand.Min(v => v.position.x), 3);
        Assert.Equal(0.24f, hand.Max(v => v.position.y), 3);
    }

    [Fact]
    public void The_ui_skeleton_builds_its_quads_into_the_canvas_at_one_unit_per_texel()
    {
        using var ui = new UIScene(200, 100);
        var canvas = ui.Canvas();
        var g = new SceneObject("ArmUI").AddComponent<SkeletonGraphic>();
        g.transform.SetParent(canvas.transform, false);
        g.skeletonDataAsset = SkeletonFixture.Asset(SkeletonDataAsset.DefaultScale);
        g.color = new Color(1f, 1f, 1f, 0.5f);
        ui.Render.Driver.Step();
        ui.Build();

        Assert.True(g.IsValid);
        // The factor undoes the default scale, so the hand's edges come out in texels: 10 - 4 = 6
        // and 20 + 4 = 24.
        Assert.Equal(100f, g.meshScale, 3);
        Assert.Equal("arm-page", g.mainTexture!.name);
        var verts = g.builtMesh.vertexList;
        Assert.Equal(8, verts.Count);
        Assert.Equal(6, verts.Skip(4).Min(v => v.position.x), 2);
        Assert.Equal(24, verts.Skip(4).Max(v => v.position.y), 2);
        // Half of 255 is 127.5, so either rounding is accepted.
        Assert.InRange(verts[0].color.a, 127, 128);
    }

    [Fact]
    public void The_ui_skeleton_advances_in_its_update_so_an_extending_type_sees_the_new_time()
    {
        using var ui = new UIScene(200, 100);
        var canvas = ui.Canvas();
        var g = new SceneObject("ArmUI").AddComponent<ExtendedSkeletonGraphic>();
        g.transform.SetParent(canvas.transform, false);
        g.skeletonDataAsset = SkeletonFixture.Asset();
        g.startingAnimation = "wave";
        g.startingLoop = true;
        g.unscaledTime = true;

        ui.Render.Driver.RunFrames(3, 0.25f);

        Assert.Equal([0.25f, 0.5f, 0.75f], g.seen);
    }

    /// <summary>The fixture's atlas with the hand on a second page.</summary>
    static SkeletonDataAsset TwoPageAsset()
    {
        var first = new Texture(32, 16) { name = "page-a" };
        var second = new Texture(8, 8) { name = "page-b" };
        Sprite Region(Texture t, string name, float x)
        {
            var s = Sprite.CreateChecked(t, new Rect(x, 0, 8, 8), new Vector2(0.5f, 0.5f), 100f, default);
            s.name = name;
            return s;
        }
        // All four sprites must be present although the badges are not shown, because the
        // fixture's skins name them and a missing sprite is refused. Only "hand" lies on the
        // second page.
        var atlas = new SpriteAtlas("two", [Region(first, "arm", 0), Region(second, "hand", 0), Region(first, "badge", 8), Region(first, "badge-gold", 16)]);
        return new SkeletonDataAsset("two", SkeletonFixture.Json, atlas, 1f);
    }

    [Fact]
    public void Regions_on_two_pages_make_two_sub_meshes_in_the_scene_and_only_the_first_page_in_a_canvas()
    {
        using var ui = new UIScene(200, 100);
        var scene = new SceneObject("Arm").AddComponent<SkeletonAnimation>();
        scene.skeletonDataAsset = TwoPageAsset();
        var canvas = ui.Canvas();
        var g = new SceneObject("ArmUI").AddComponent<SkeletonGraphic>();
        g.transform.SetParent(canvas.transform, false);
        g.skeletonDataAsset = scene.skeletonDataAsset;
        using var capture = Log.Capture();
        ui.Render.Driver.RunFrames(2);
        // Built twice so that a warning repeated with each build would fail the check for a single
        // one.
        ui.Build();
        ui.Build();

        Assert.Equal(["page-a", "page-b"], scene.meshTextures.Select(t => t.name));
        Assert.Equal(2, scene.mesh.subMeshCount);
        Assert.Equal(6, scene.mesh.GetTriangles(1).Length);
        Assert.Equal("page-a", g.mainTexture!.name);
        // Only the arm's quad remains: the canvas graphic has one main texture, so the hand on
        // "page-b" is left out with a warning.
        Assert.Equal(4, g.builtMesh.vertexList.Count);
        Assert.Single(capture.Messages(LogLevel.Warning), m => m.Contains("other textures"));
    }

    sealed class ExtendedSkeletonGraphic : SkeletonGraphic
    {
        public readonly List<float> seen = [];

        /// <summary>
        /// The base call must come first, as it advances the time that is then recorded. An entry
        /// has to be playing on track 0, which the test ensures through startingAnimation;
        /// otherwise the read would throw.
        /// </summary>
        protected override void Update()
        {
            base.Update();
            seen.Add(AnimationState!.GetCurrent(0)!.TrackTime);
        }
    }
}
