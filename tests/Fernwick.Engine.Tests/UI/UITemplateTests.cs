/*
 * Parses a JSON template of a canvas with nested images, instantiates it and checks that the field
 * values reach the components and that the images are laid out and drawn on a 200×100 screen.
 */
namespace Fernwick.Engine.Tests.UI;

public class UITemplateTests
{
    [Fact]
    public void Templates_describe_canvases_rectangles_and_images_by_their_field_names()
    {
        using var scene = new UIScene(200, 100);
        // Fields are given by serialized name, with vectors and colours as arrays. Badge leaves
        // out its anchored position and its Image has no fields at all, so those keep their
        // defaults.
        const string json = """
            { "name": "Canvas",
              "components": [ { "type": "Canvas", "fields": { "m_SortingOrder": 500 } } ],
              "children": [
                { "name": "Panel",
                  "components": [
                    { "type": "RectTransform", "fields": {
                      "m_AnchorMin": [0, 0], "m_AnchorMax": [1, 1], "m_SizeDelta": [-20, -10], "m_AnchoredPosition": [0, 0] } },
                    { "type": "Image", "fields": { "m_Color": [0, 1, 0, 1], "m_RaycastTarget": false } } ],
                  "children": [
                    { "name": "Badge",
                      "components": [
                        { "type": "RectTransform", "fields": {
                          "m_AnchorMin": [1, 1], "m_AnchorMax": [1, 1], "m_Pivot": [1, 1], "m_SizeDelta": [10, 10] } },
                        { "type": "Image" } ] } ] } ] }
            """;
        var root = Template.Parse(json, "ui/Panel.json").Instantiate();
        var canvas = root.GetComponent<Canvas>()!;
        Assert.Equal(500, canvas.sortingOrder);
        var list = scene.Build();

        var panel = canvas.transform.Find("Panel")!.GetComponent<Image>()!;
        // The panel stretches over the 200×100 canvas less (20, 10), which gives 180×90 around its
        // centre.
        Assert.Equal(new Rect(-90f, -45f, 180f, 90f), panel.rectTransform.rect);
        Assert.Equal(Color.green, panel.color);
        Assert.False(panel.raycastTarget);
        var badge = canvas.transform.Find("Panel/Badge")!.GetComponent<Image>()!;
        var corners = new Vector3[4];
        badge.rectTransform.GetWorldCorners(corners);
        // Badge's pivot and anchors both sit in the panel's upper-right corner: the screen centre
        // (100, 50) plus half the panel, (90, 45).
        Assert.Equal(new Vector3(190f, 95f, 0f), corners[2]);
        // Four vertices each for Panel and Badge; the canvas object adds none.
        Assert.Equal(8, list.vertices.Length);
    }
}
