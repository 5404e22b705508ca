/*
 * Parses JSON templates into objects with text components and checks that they end up like texts
 * built in code. Template.Parse reads the document, Instantiate makes a copy, and the scene build
 * that follows creates the mesh or the helper children. The JSON names serialized fields such as
 * m_Text, while the asserts read the public properties.
 */
using Fernwick.Engine.Tests.Rendering;
using Fernwick.Engine.Tests.UI;

namespace Fernwick.Engine.Tests.TextMesh;

/// <summary>Text components written in template documents, the way content ships them.</summary>
public class TextMeshTemplateTests
{
    [Fact]
    public void A_world_text_from_a_template_gets_its_renderer_and_draws_its_settings()
    {
        using var scene = new RenderScene(400, 300);
        scene.Ortho(new Vector3(0f, 0f, -10f), 20f);
        const string json = """
            { "name": "Label", "components": [
                { "type": "TextMeshPro", "fields": { "m_Text": "a<u>b</u>", "m_FontSize": 20, "m_MaxVisibleCharacters": 1 } } ] }
            """;
        var label = Template.Parse(json, "prefabs/Label.json").Instantiate();
        var text = label.GetComponent<TextMeshPro>()!;
        scene.Build();
        // The template lists only the text component, so the renderer has to come from adding the
        // text, and only once.
        Assert.Single(label.GetComponents<MeshRenderer>());
        Assert.Equal(("a<u>b</u>", 20f, 1), (text.text, text.fontSize, text.maxVisibleCharacters));
        // With a limit of one character only the quad of "a" remains; the hidden "b" and its
        // underline add no vertices.
        Assert.Equal(4, text.mesh.vertexCount);
        Assert.Single(scene.Build().batches.ToArray());
    }

    [Fact]
    public void A_ui_text_from_a_template_builds_its_helpers_once_per_copy()
    {
        using var scene = new UIScene(400, 200);
        var canvas = scene.Canvas();
        const string json = """
            { "name": "Label", "components": [
                { "type": "TextMeshProUGUI", "fields": { "m_Text": "a<b>b</b>" } } ] }
            """;
        var template = Template.Parse(json, "prefabs/Label.json");
        var first = template.Instantiate(parent: canvas.transform).GetComponent<TextMeshProUGUI>()!;
        var second = template.Instantiate(parent: canvas.transform).GetComponent<TextMeshProUGUI>()!;
        scene.Build();
        // Plain "a" and bold "b" need two materials. The text draws one itself and a single helper
        // child draws the other, in each copy separately.
        Assert.Equal((1, 1), (first.transform.childCount, second.transform.childCount));
        Assert.Equal(2, first.textInfo.materialCount);
    }
}
