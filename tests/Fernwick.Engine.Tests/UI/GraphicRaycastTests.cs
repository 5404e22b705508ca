/*
 * Checks which screen points a graphic accepts. ContainsScreenPoint looks at the padded rectangle,
 * while Raycast also asks the filters and canvas groups on the object and its parents, up to a
 * canvas that overrides sorting. The scenes are 200 by 100 and positions count from the centre, so
 * a local (30, 0) lies at screen (130, 50).
 */
namespace Fernwick.Engine.Tests.UI;

public class GraphicRaycastTests
{
    /// <summary>Lets points left of x = 130 through.</summary>
    sealed class LeftHole : Behaviour, ICanvasRaycastFilter
    {
        /// <summary>
        /// Returning false refuses the point for the object and for what lies below it; x = 130
        /// itself is accepted.
        /// </summary>
        public bool IsRaycastLocationValid(Vector2 screenPoint, Camera? eventCamera) => screenPoint.x >= 130f;
    }

    [Fact]
    public void The_rectangle_test_honours_padding_and_edges()
    {
        using var scene = new UIScene(200, 100);
        var canvas = scene.Canvas();
        // Covers x 120 to 140 and y 45 to 55 on the screen.
        var image = UIScene.Image("Image", canvas, new Vector2(30f, 0f), new Vector2(20f, 10f));
        scene.Build();
        Assert.True(image.ContainsScreenPoint(new Vector2(125f, 50f), null));
        // The far corner itself counts as inside; one pixel further does not.
        Assert.True(image.ContainsScreenPoint(new Vector2(140f, 55f), null));
        Assert.False(image.ContainsScreenPoint(new Vector2(141f, 50f), null));
        // The x part moves the left edge inwards from 120 to 126, so 125 now falls outside.
        image.raycastPadding = new Vector4(6f, 0f, 0f, 0f);
        Assert.False(image.ContainsScreenPoint(new Vector2(125f, 50f), null));
        Assert.True(RectTransformUtility.ScreenPointToLocalPointInRectangle(image.rectTransform, new Vector2(125f, 50f), null, out var local));
        // Padding does not affect the conversion: 125 - 130 = -5.
        Assert.Equal(new Vector2(-5f, 0f), local);
    }

    [Fact]
    public void Filters_on_the_object_and_its_parents_can_refuse_a_point()
    {
        using var scene = new UIScene(200, 100);
        var canvas = scene.Canvas();
        var panel = UIScene.Image("Panel", canvas, Vector2.zero, new Vector2(200f, 100f));
        var image = UIScene.Image("Image", panel, new Vector2(30f, 0f), new Vector2(20f, 10f));
        var hole = panel.sceneObject.AddComponent<LeftHole>();
        // Both points lie inside the image; the filter on its parent makes the difference.
        Assert.False(image.Raycast(new Vector2(125f, 50f), null));
        Assert.True(image.Raycast(new Vector2(135f, 50f), null));
        hole.enabled = false;
        Assert.True(image.Raycast(new Vector2(125f, 50f), null));
    }

    [Fact]
    public void Canvas_groups_block_unless_a_lower_group_ignores_them()
    {
        using var scene = new UIScene(200, 100);
        var canvas = scene.Canvas();
        var outer = canvas.sceneObject.AddComponent<CanvasGroup>();
        outer.blocksRaycasts = false;
        outer.interactable = false;
        var image = UIScene.Image("Image", canvas, Vector2.zero, new Vector2(20f, 10f));
        Assert.False(image.Raycast(new Vector2(100f, 50f), null));
        Assert.False(CanvasGroup.GetEffective(image).blocksRaycasts);
        Assert.False(CanvasGroup.GetEffective(image).interactable);

        var inner = image.sceneObject.AddComponent<CanvasGroup>();
        // Ends the walk at this group, so the result holds its own values alone and the blocking
        // outer group is never consulted.
        inner.ignoreParentGroups = true;
        Assert.True(image.Raycast(new Vector2(100f, 50f), null));
        Assert.Equal(new CanvasGroupState(1f, true, true), CanvasGroup.GetEffective(image));
    }

    [Fact]
    public void A_nested_canvas_with_its_own_sorting_stops_the_filter_walk()
    {
        using var scene = new UIScene(200, 100);
        var canvas = scene.Canvas();
        canvas.sceneObject.AddComponent<LeftHole>();
        var nested = new SceneObject("Nested").AddComponent<Canvas>();
        nested.transform.SetParent(canvas.transform, false);
        var image = UIScene.Image("Image", nested, Vector2.zero, new Vector2(20f, 10f));
        // The point x = 100 is refused by the filter on the root canvas, since a nested canvas
        // without its own sorting lets the walk go on upwards.
        Assert.False(image.Raycast(new Vector2(100f, 50f), null));
        nested.overrideSorting = true;
        Assert.True(image.Raycast(new Vector2(100f, 50f), null));
        Assert.Same(nested, image.canvas);
    }
}
