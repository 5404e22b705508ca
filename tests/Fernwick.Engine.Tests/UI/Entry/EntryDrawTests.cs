/*
 * Checks what the page-flip book and the input field put into the canvas draw list. Both tests
 * place one control on a 200×100 canvas, let frames run so that its state settles, then call Build
 * and read the last pass: its textures, batches and index counts.
 */
using Fernwick.Engine.Tests.Rendering;

namespace Fernwick.Engine.Tests.UI.Entry;

public class EntryDrawTests
{
    [Fact]
    public void A_turning_book_draws_the_page_beneath_then_the_leaf_with_its_own_texture()
    {
        using var scene = new UIScene(200, 100);
        scene.Render.Ortho(new Vector3(0f, 0f, -10f));
        var canvas = scene.Canvas();
        var book = new SceneObject("Book").AddComponent<PageFlipBook>();
        book.rectTransform.SetParent(canvas.transform, false);
        book.rectTransform.sizeDelta = new Vector2(100f, 80f);
        book.SetPageTextures([RenderScene.Solid("first", new Color32(255, 0, 0, 255)), RenderScene.Solid("second", new Color32(0, 0, 255, 255))]);

        var overlay = scene.Build();
        Assert.Equal(["first"], UIScene.Textures(overlay, overlay.passes[^1]));

        book.FlipNext();
        // Ten frames leave the flip part way, so both pages are still drawn.
        scene.Render.Driver.RunFrames(10);
        var turning = scene.Build();
        // Textures come in draw order: the page being revealed lies beneath, and the turning leaf
        // goes over it.
        Assert.Equal(["second", "first"], UIScene.Textures(turning, turning.passes[^1]));
        var leafBatch = turning.BatchesOf(turning.passes[^1])[1];
        // The leaf is a strip of segments, each a quad of two triangles, hence six indices per
        // segment.
        Assert.Equal(book.leaf!.segments * 6, leafBatch.indexCount);
    }

    [Fact]
    public void A_focused_field_draws_its_selection_over_its_text()
    {
        using var scene = new UIScene(200, 100);
        scene.Render.Ortho(new Vector3(0f, 0f, -10f));
        var canvas = scene.Canvas();
        var background = UIScene.Image("Field", canvas, Vector2.zero, new Vector2(120f, 20f));
        var text = EntryScene.Child<TestText>(background, "Text");
        var field = background.sceneObject.AddComponent<InputField>();
        field.textComponent = text;
        field.text = "abc";
        // Activating selects the whole text, so "abc" is highlighted without any key press.
        field.ActivateInputField();
        scene.Render.Driver.Step();

        var list = scene.Build();
        var pass = list.passes[^1];
        var batches = list.BatchesOf(pass).ToArray();
        // Summed over the batches, so the count holds however the quads are grouped.
        var indices = batches.Sum(b => b.indexCount);
        // Background quad, text quad, one selection quad (the caret hides while text is selected).
        Assert.Equal(18, indices);
        // Six indices back from the end of the last batch is the start of the last quad, which is
        // the selection only if it is drawn on top.
        var lastQuad = list.indices[batches[^1].indexStart + batches[^1].indexCount - 6];
        // Three characters 10 wide from the field's left edge (x = 100 - 60), the full 20-unit line.
        Assert.Equal((new Vector2(40f, 40f), new Vector2(70f, 60f)), UIScene.Box(list, lastQuad));
    }
}
