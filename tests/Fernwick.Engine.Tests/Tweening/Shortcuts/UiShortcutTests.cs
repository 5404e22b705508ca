/*
 * Checks tweens of UI and sprite properties: anchored position, size, colour, alpha and scroll
 * position. The first class runs them in a TweenWorld, whose frames of 1/64 s and linear ease make
 * halfway values easy to predict. The scroll test needs a view with content inside it, so it uses
 * a ControlScene instead and sets the linear ease itself.
 */
namespace Fernwick.Engine.Tests.Tweening.Shortcuts;

public class UiShortcutTests
{
    [Fact]
    public void Anchored_position_axes_and_size_delta_end_exactly_and_leave_the_other_axis_alone()
    {
        using var w = new TweenWorld();
        var rect = new SceneObject("panel").AddComponent<RectTransform>();
        rect.anchoredPosition = new Vector2(10f, 20f);
        // The x tween outlasts the size tween, so the first check sees y while x is still moving.
        rect.DOAnchorPosX(-3.3f, 0.5f);
        rect.DOSizeDelta(new Vector2(100.7f, 40f), 0.25f);
        w.Seconds(0.25f);
        Assert.Equal(20f, rect.anchoredPosition.y);
        Assert.Equal(new Vector2(100.7f, 40f), rect.sizeDelta);
        w.Seconds(0.25f);
        Assert.Equal(new Vector2(-3.3f, 20f), rect.anchoredPosition);
        rect.DOAnchorPos(new Vector2(1f, 2f), 0.5f);
        // This zero-length tween overlaps one that writes both axes for half a second. The longer
        // one writes last, so y ends at 2, not 5.
        rect.DOAnchorPosY(5f, 0f);
        w.Seconds(0.5f);
        Assert.Equal(new Vector2(1f, 2f), rect.anchoredPosition);
    }

    [Fact]
    public void Fades_change_only_the_alpha_and_reach_it_exactly()
    {
        using var w = new TweenWorld();
        var image = new SceneObject("image").AddComponent<Image>();
        var sprite = new SceneObject("sprite").AddComponent<SpriteRenderer>();
        var group = new SceneObject("group").AddComponent<CanvasGroup>();
        image.color = new Color(0.2f, 0.4f, 0.6f, 1f);
        sprite.color = new Color(0.9f, 0.8f, 0.7f, 0.5f);
        image.DOFade(0.3f, 0.5f);
        sprite.DOFade(1f, 0.5f);
        group.DOFade(0f, 0.5f);
        // Halfway from 1 to 0.3 is 0.65, from 0.5 to 1 is 0.75, and from 1 to 0 is 0.5.
        w.Seconds(0.25f);
        Assert.Equal(0.65f, image.color.a, 4);
        Assert.Equal(0.75f, sprite.color.a, 4);
        Assert.Equal(0.5f, group.alpha, 4);
        w.Seconds(0.25f);
        Assert.Equal(new Color(0.2f, 0.4f, 0.6f, 0.3f), image.color);
        Assert.Equal(new Color(0.9f, 0.8f, 0.7f, 1f), sprite.color);
        Assert.Equal(0f, group.alpha);
    }

    [Fact]
    public void Colour_tweens_end_exactly_and_die_with_their_component()
    {
        using var w = new TweenWorld();
        var image = new SceneObject("image").AddComponent<Image>();
        var sprite = new SceneObject("sprite").AddComponent<SpriteRenderer>();
        image.DOColor(Color.red, 0.5f);
        // Twice as long as the image's tween, so exactly one is still running when the sprite's
        // object is destroyed.
        sprite.DOColor(Color.blue, 1f);
        w.Seconds(0.5f);
        Assert.Equal(Color.red, image.color);
        Assert.Equal(1, w.Runner.ActiveCount);
        EngineObject.Destroy(sprite.sceneObject);
        w.Frames(2);
        Assert.Equal(0, w.Runner.ActiveCount);
    }
}

/// <summary>
/// Scrolls a 300-unit content inside a 100-unit view, which leaves 200 units of travel.
/// </summary>
public class ScrollRectShortcutTests
{
    [Fact]
    public void A_scroll_rect_glides_to_a_normalised_position()
    {
        using var scene = new Fernwick.Engine.Tests.UI.Controls.ControlScene();
        // This has to come before the tween is created, because the default ease applies to new
        // tweens; another ease could miss the 0.5 expected halfway.
        TweenRunner.For(scene.Driver.World).DefaultEase = Ease.Linear;
        var view = Fernwick.Engine.Tests.UI.Controls.ControlScene.Rect("View", scene.Screen, new Vector2(100f, 100f));
        var content = Fernwick.Engine.Tests.UI.Controls.ControlScene.Rect("Content", view, new Vector2(100f, 300f), new Vector2(0f, -100f));
        var scroll = view.sceneObject.AddComponent<ScrollRect>()!;
        scroll.content = content;
        scroll.horizontal = false;
        scroll.movementType = ScrollRect.MovementType.Clamped;
        scene.Step();
        Assert.Equal(1f, scroll.verticalNormalizedPosition, 3); // the content's top at the view's top
        scroll.DOVerticalNormalizedPos(0f, 0.5f);
        scene.Step((int)(0.25f / HeadlessDriver.DefaultFrameTime));
        Assert.Equal(0.5f, scroll.verticalNormalizedPosition, 2);
        // The cast drops any part of a frame, so one more frame makes sure the tween reaches its
        // end.
        scene.Step((int)(0.25f / HeadlessDriver.DefaultFrameTime) + 1);
        Assert.Equal(0f, scroll.verticalNormalizedPosition, 3);
        // The content started at -100 and has moved up by the 200 units of travel.
        Assert.Equal(100f, content.anchoredPosition.y, 2);
    }
}
