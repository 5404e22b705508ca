/*
 * Exercises slider, camera, anchored position and transform shortcuts in a TweenWorld, with most
 * of the attention on values between start and end. Snapped tweens are checked after each frame,
 * since a fractional value could appear briefly and be gone by the end. Camera shakes act on the
 * camera's transform but are looked up and killed through the camera itself.
 */
namespace Fernwick.Engine.Tests.Tweening.Shortcuts;

public class UiAndCameraShortcutTests
{
    [Fact]
    public void A_slider_value_tween_is_clamped_by_the_slider_raises_its_event_and_snaps_to_whole_numbers()
    {
        using var w = new TweenWorld();
        var slider = new SceneObject("slider").AddComponent<Slider>();
        slider.minValue = 0f;
        slider.maxValue = 10f;
        var seen = new List<float>();
        slider.onValueChanged.AddListener(seen.Add);
        // The end lies outside the slider's range on purpose. The linear tween is at 10 halfway
        // and goes on towards 20, while the slider holds at its maximum.
        slider.DOValue(20f, 0.5f);
        w.Seconds(0.25f);
        Assert.Equal(10f, slider.value); // halfway to 20 is the top of the range
        var snapped = new SceneObject("snapped").AddComponent<Slider>();
        snapped.maxValue = 10f;
        snapped.DOValue(7.4f, 0.5f, snapping: true);
        for (var i = 0; i < 32; i++)
        {
            w.Frames(1);
            Assert.Equal(MathF.Round(snapped.value), snapped.value);
        }
        Assert.Equal(7f, snapped.value);
        Assert.NotEmpty(seen);
        // Listeners must get the clamped value, not the tween's own.
        Assert.Equal(10f, seen[^1]);
    }

    [Fact]
    public void A_camera_shake_moves_its_transform_ends_where_it_began_and_is_found_by_the_camera()
    {
        using var w = new TweenWorld();
        var camera = new SceneObject("camera").AddComponent<Camera>();
        camera.transform.localPosition = new Vector3(1f, 2f, -10f);
        camera.transform.localRotation = Quaternion.Euler(0f, 0f, 5f);
        // No strength on z keeps the camera's depth at exactly -10 throughout the shake.
        camera.DOShakePosition(0.5f, new Vector3(0.18f, 0.18f, 0f), random: new RandomGenerator(1));
        camera.DOShakeRotation(0.5f, 10f, random: new RandomGenerator(2));
        Assert.True(w.Runner.IsTweening(camera));
        w.Seconds(0.25f);
        Assert.NotEqual(new Vector3(1f, 2f, -10f), camera.transform.localPosition);
        Assert.Equal(-10f, camera.transform.localPosition.z);
        w.Seconds(0.25f);
        Assert.True(camera.transform.localPosition.x == 1f && camera.transform.localPosition.y == 2f);
        Assert.Equal(Quaternion.Euler(0f, 0f, 5f), camera.transform.localRotation);

        camera.DOShakePosition(1f);
        camera.DOOrthoSize(8f, 0.5f);
        w.Seconds(0.5f);
        Assert.Equal(8f, camera.orthographicSize);
        // The size tween finished at half a second, so of the two only the one-second shake is
        // left to kill.
        Assert.Equal(1, w.Runner.Kill(camera));
    }

    [Fact]
    public void Moves_with_snapping_write_whole_units_only()
    {
        using var w = new TweenWorld();
        var t = new SceneObject("moved").transform;
        var rect = new SceneObject("panel").AddComponent<RectTransform>();
        t.DOMove(new Vector3(5.4f, -3f, 0.2f), 0.5f, snapping: true);
        rect.DOAnchorPosX(-9.6f, 0.5f, true);
        var jumper = new SceneObject("jumper").transform;
        // The height is snapped as well: a peak near 1.7 rounds to 2, which is the highest value
        // expected below. The end (2.6, 0, -1.2) likewise becomes (3, 0, -1).
        jumper.DOJump(new Vector3(2.6f, 0f, -1.2f), 1.7f, 1, 0.5f, snapping: true);
        var highest = 0f;
        for (var i = 0; i < 32; i++)
        {
            w.Frames(1);
            highest = MathF.Max(highest, jumper.position.y);
            Assert.Equal(Snapped(jumper.position), jumper.position);
            Assert.Equal(Snapped(t.position), t.position);
            Assert.Equal(MathF.Round(rect.anchoredPosition.x), rect.anchoredPosition.x);
        }
        Assert.Equal(new Vector3(5f, -3f, 0f), t.position);
        Assert.Equal(-10f, rect.anchoredPosition.x);
        Assert.Equal(new Vector3(3f, 0f, -1f), jumper.position);
        Assert.Equal(2f, highest);
    }

    /// <summary>
    /// A vector equals its rounded self only when its components are whole, which is how the test
    /// above uses this.
    /// </summary>
    static Vector3 Snapped(Vector3 v) => new(MathF.Round(v.x), MathF.Round(v.y), MathF.Round(v.z));
}
