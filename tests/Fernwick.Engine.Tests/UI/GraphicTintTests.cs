/*
 * Checks the tint that buttons and cross fades lay over a graphic's colour. The tint is multiplied
 * in when the draw list is made, so color stays as set and the mesh is not rebuilt. Tests start a
 * fade, advance time with Driver.Step, then read tintColor or the vertex colour from Build; a fade
 * moves in Step, not in Build.
 */
namespace Fernwick.Engine.Tests.UI;

public class GraphicTintTests
{
    /// <summary>
    /// One Step with no argument lasts this long, so a fade of 4 * Frame moves by a quarter per
    /// step.
    /// </summary>
    const float Frame = HeadlessDriver.DefaultFrameTime;

    /// <summary>
    /// Counts mesh builds, so a test can show that a tint change left the mesh alone.
    /// </summary>
    sealed class CountingImage : Image
    {
        public int builds;

        protected override void OnPopulateMesh(VertexHelper vh)
        {
            builds++;
            base.OnPopulateMesh(vh);
        }
    }

    /// <summary>
    /// Highlighted, pressed and disabled have different values, so a tint tells which state set it;
    /// normal and selected are both white. A fade of 0 applies a tint at once.
    /// </summary>
    static ColorBlock Tints(float fade) => new()
    {
        normalColor = Color.white,
        highlightedColor = new Color(0.5f, 0.5f, 0.5f, 1f),
        pressedColor = new Color(0.5f, 0.5f, 0.5f, 0.5f),
        selectedColor = Color.white,
        disabledColor = new Color(0.25f, 0.25f, 0.25f, 1f),
        colorMultiplier = 1f,
        fadeDuration = fade,
    };

    static (UIScene scene, CountingImage image) Setup()
    {
        var scene = new UIScene(200, 100);
        var canvas = scene.Canvas();
        var image = new SceneObject("Image").AddComponent<CountingImage>();
        image.transform.SetParent(canvas.transform, false);
        image.rectTransform.sizeDelta = new Vector2(20f, 10f);
        return (scene, image);
    }

    /// <summary>
    /// Runs a full Build and needs a visible image: at alpha 0 the draw list is empty and the index
    /// would fail.
    /// </summary>
    static Color32 Drawn(UIScene scene) => scene.Build().vertices[0].color;

    static PointerEventData Left => new() { button = PointerEventData.InputButton.Left, pointerId = -1 };

    [Fact]
    public void A_red_image_in_a_button_keeps_its_colour_and_draws_red_times_the_state_tint()
    {
        var (scene, image) = Setup();
        using var _ = scene;
        image.color = Color.red;
        var button = image.sceneObject.AddComponent<Button>();
        button.colors = Tints(0f);
        // The cases build on one another and must keep their order. Bytes are rounded: 0.5 * 255 =
        // 127.5 gives 128, and 0.25 * 255 = 63.75 gives 64. After interactable returns, the
        // pointer is still inside, so the button goes back to highlighted and not to pressed.
        var cases = new (Action act, Color tint, Color32 drawn)[]
        {
            (() => { }, Color.white, new Color32(255, 0, 0, 255)),
            (() => button.OnPointerEnter(Left), new Color(0.5f, 0.5f, 0.5f, 1f), new Color32(128, 0, 0, 255)),
            (() => button.OnPointerDown(Left), new Color(0.5f, 0.5f, 0.5f, 0.5f), new Color32(128, 0, 0, 128)),
            (() => button.interactable = false, new Color(0.25f, 0.25f, 0.25f, 1f), new Color32(64, 0, 0, 255)),
            (() => button.interactable = true, new Color(0.5f, 0.5f, 0.5f, 1f), new Color32(128, 0, 0, 255)),
        };
        foreach (var (act, tint, drawn) in cases)
        {
            act();
            Assert.Equal(Color.red, image.color);
            Assert.Equal(tint, image.tintColor);
            Assert.Equal(drawn, Drawn(scene));
        }

        // Removing the button leaves the normal tint; the colour was never touched.
        button.enabled = false;
        Assert.Equal(Color.white, image.tintColor);
        Assert.Equal(new Color32(255, 0, 0, 255), Drawn(scene));
        Assert.Equal(1, image.builds);
    }

    [Fact]
    public void The_tint_multiplies_with_canvas_group_alpha_and_stays_within_a_byte()
    {
        var (scene, image) = Setup();
        using var _ = scene;
        image.color = new Color(1f, 0.5f, 0f, 1f);
        image.transform.parent!.sceneObject.AddComponent<CanvasGroup>().alpha = 0.5f;
        image.tintColor = new Color(2f, 2f, 2f, 1f); // a colour multiplier of 2
        // Red 1 * 2 and green 0.5 * 2 both end at 255, red by clamping. Alpha is 1 * 1 * 0.5 from
        // the group, which rounds to 128.
        Assert.Equal(new Color32(255, 255, 0, 128), Drawn(scene));
        image.tintColor = new Color(1f, 1f, 1f, 0f);
        // At alpha 0 the image is left out of the draw list altogether.
        Assert.Equal(0, scene.Build().vertices.Length);
    }

    [Fact]
    public void A_cross_fade_moves_the_tint_once_a_frame_and_the_draw_list_follows_without_a_rebuild()
    {
        var (scene, image) = Setup();
        using var _ = scene;
        // Builds the mesh before the fade, so the final count of 1 covers the whole fade.
        Drawn(scene);
        image.CrossFadeColor(new Color(0f, 0f, 0f, 0f), 4f * Frame, true, true);
        // Starting a fade changes nothing until the next Step.
        Assert.Equal(Color.white, image.tintColor);

        var tints = new List<float>();
        var drawn = new List<byte>();
        for (var i = 0; i < 5; i++)
        {
            scene.Render.Driver.Step();
            tints.Add(image.tintColor.r);
            // Alpha fades along with the colour, so the last steps yield no vertices; those are
            // read as 0.
            drawn.Add(scene.Build().vertices.Length == 0 ? (byte)0 : scene.Build().vertices[0].color.r);
        }
        // The fade is linear, and the fifth step shows that it stays at its target.
        Assert.Equal([0.75f, 0.5f, 0.25f, 0f, 0f], tints);
        Assert.Equal([191, 128, 64, 0, 0], drawn);
        Assert.Equal(Color.white, image.color);
        Assert.Equal(1, image.builds);
    }

    [Fact]
    public void Colour_and_alpha_fade_apart_in_scaled_or_unscaled_time()
    {
        var (scene, image) = Setup();
        using var _ = scene;
        // At half speed a scaled fade takes twice as many frames, which tells the two clocks
        // apart.
        Time.timeScale = 0.5f;
        // Colour only over unscaled time, alpha only over scaled time: each keeps the other part.
        image.CrossFadeColor(new Color(0f, 0f, 0f, 0f), 2f * Frame, true, false);
        image.CrossFadeAlpha(0f, 2f * Frame, false);
        scene.Render.Driver.Step();
        // After one frame the colour is halfway through its two frames, while alpha has had half a
        // frame of two: 1 - 0.25 = 0.75.
        Assert.Equal(new Color(0.5f, 0.5f, 0.5f, 0.75f), image.tintColor);
        scene.Render.Driver.Step();
        Assert.Equal(new Color(0f, 0f, 0f, 0.5f), image.tintColor);
        // Two frames of real time are one scaled frame, just what alpha still needs to get from
        // 0.5 to 0.
        scene.Render.Driver.Step(2f * Frame);
        Assert.Equal(new Color(0f, 0f, 0f, 0f), image.tintColor);

        // useRGB false with useAlpha false does nothing; a zero duration or an explicit set is at once.
        image.CrossFadeColor(Color.red, Frame, true, false, false);
        Assert.Equal(new Color(0f, 0f, 0f, 0f), image.tintColor);
        image.CrossFadeColor(Color.red, 0f, true, true);
        Assert.Equal(Color.red, image.tintColor);
        image.CrossFadeColor(Color.blue, 4f * Frame, true, true);
        // Setting the tint ends the running fade; otherwise the next Step would pull it towards
        // blue.
        image.tintColor = Color.green;
        scene.Render.Driver.Step();
        Assert.Equal(Color.green, image.tintColor);
    }

    [Fact]
    public void A_graphic_disabled_during_a_fade_ends_at_the_target_and_an_inactive_one_takes_it_at_once()
    {
        var (scene, image) = Setup();
        using var _ = scene;
        image.CrossFadeAlpha(0f, 10f * Frame, true);
        scene.Render.Driver.Step();
        // One of ten frames has passed, so alpha is near 0.9 here. Disabling must finish the fade
        // instead of leaving the graphic half faded.
        image.enabled = false;
        scene.Render.Driver.Step();
        Assert.Equal(0f, image.tintColor.a);

        image.CrossFadeAlpha(1f, 10f * Frame, true);
        // No Step is needed: a graphic that is off takes the target straight away.
        Assert.Equal(1f, image.tintColor.a);
    }

    [Fact]
    public void A_fading_button_rebuilds_no_mesh_and_steady_frames_allocate_nothing()
    {
        var (scene, image) = Setup();
        using var _ = scene;
        var driver = scene.Render.Driver;
        var button = image.sceneObject.AddComponent<Button>();
        button.colors = Tints(8f * Frame);
        for (var i = 0; i < 3; i++)
        {
            driver.Step();
            scene.Build();
        }

        // Warm: one fade in and out, so lists and queues have their room.
        button.OnPointerEnter(Left);
        // Ten steps outlast the eight-frame fade, so it is finished before the next one starts.
        for (var i = 0; i < 10; i++) { driver.Step(); scene.Build(); }
        button.OnPointerExit(Left);
        for (var i = 0; i < 10; i++) { driver.Step(); scene.Build(); }

        button.OnPointerEnter(Left);
        var before = GC.GetAllocatedBytesForCurrentThread();
        // Six of eight frames, so the fade is still running for the whole measurement; the two
        // assertions below make sure of that.
        for (var i = 0; i < 6; i++) { driver.Step(); scene.Build(); }
        var fading = GC.GetAllocatedBytesForCurrentThread() - before;
        Assert.NotEqual(Color.white, image.tintColor);
        Assert.NotEqual(new Color(0.5f, 0.5f, 0.5f, 1f), image.tintColor);
        // Four more steps bring the total to ten and end the fade, so the next measurement sees an
        // idle button.
        for (var i = 0; i < 4; i++) { driver.Step(); scene.Build(); }
        Assert.Equal(new Color(0.5f, 0.5f, 0.5f, 1f), image.tintColor);

        before = GC.GetAllocatedBytesForCurrentThread();
        for (var i = 0; i < 10; i++) { driver.Step(); scene.Build(); }
        var steady = GC.GetAllocatedBytesForCurrentThread() - before;

        Assert.Equal(0, fading);
        Assert.Equal(0, steady);
        Assert.Equal(1, image.builds);
    }
}
