/*
 * Drives a text-mesh dropdown through real pointer clicks in a headless scene and checks what its
 * rows and caption show. Each test calls Build first, which assembles the dropdown, its caption
 * and an inactive one-row template, then runs a frame. Options are added after that, and clicks
 * are aimed with CentreOf, which turns a component's rectangle into a screen point. The shown rows
 * are read only while the list is open.
 */
using Fernwick.Engine.Tests.Rendering;

namespace Fernwick.Engine.Tests.TextControls;

public class TextMeshDropdownTests
{
    sealed record Parts(TextMeshDropdown dropdown, TextMeshProUGUI caption, Image captionImage);

    /// <summary>A dropdown 200×40 at the screen centre with a text-mesh caption; its template hangs
    /// below with one item 30 high holding a text-mesh label, an icon and a checkmark.</summary>
    static Parts Build(TextControlScene scene)
    {
        var background = new SceneObject("Dropdown").AddComponent<Image>();
        background.transform.SetParent(scene.Canvas.transform, false);
        background.rectTransform.sizeDelta = new Vector2(200f, 40f);
        var caption = TextControlScene.Text(background, "Label");
        var captionImage = new SceneObject("Icon").AddComponent<Image>();
        captionImage.rectTransform.SetParent(background.transform, false);
        captionImage.raycastTarget = false;

        // The anchors run along the dropdown's bottom edge and the pivot is at the template's top,
        // so it hangs below: 200 wide (a width delta of 0 on stretched anchors) and 120 high.
        var template = new SceneObject("Template").AddComponent<Image>();
        template.rectTransform.SetParent(background.transform, false);
        template.rectTransform.anchorMin = new Vector2(0f, 0f);
        template.rectTransform.anchorMax = new Vector2(1f, 0f);
        template.rectTransform.pivot = new Vector2(0.5f, 1f);
        template.rectTransform.sizeDelta = new Vector2(0f, 120f);
        var item = new SceneObject("Item").AddComponent<Image>();
        item.rectTransform.SetParent(template.transform, false);
        item.rectTransform.anchorMin = new Vector2(0f, 1f);
        item.rectTransform.anchorMax = new Vector2(1f, 1f);
        item.rectTransform.pivot = new Vector2(0.5f, 1f);
        item.rectTransform.sizeDelta = new Vector2(0f, 30f);
        var row = item.sceneObject.AddComponent<DropdownItem>();
        // The order in which label, icon and checkmark are parented fixes their child indices 0, 1
        // and 2; the options test finds the icon by index.
        var label = TextControlScene.Text(item, "Item Label");
        var icon = new SceneObject("Item Icon").AddComponent<Image>();
        icon.rectTransform.SetParent(item.transform, false);
        icon.raycastTarget = false;
        var check = new SceneObject("Item Checkmark").AddComponent<Image>();
        check.rectTransform.SetParent(item.transform, false);
        check.raycastTarget = false;
        row.checkmark = check;
        // Inactive before the first frame, so the template itself is neither drawn nor hit by
        // clicks.
        template.sceneObject.SetActive(false);

        var dropdown = background.sceneObject.AddComponent<TextMeshDropdown>();
        dropdown.template = template.rectTransform;
        dropdown.captionText = caption;
        dropdown.captionImage = captionImage;
        dropdown.itemText = label;
        dropdown.itemImage = icon;
        scene.Step();
        return new Parts(dropdown, caption, captionImage);
    }

    /// <summary>
    /// Goes through the rectangle's centre because a transform sits at its pivot: a row 30 high
    /// with its pivot on top has its centre at local y −15, while its position lies on the edge
    /// shared with the row above.
    /// </summary>
    static Vector2 CentreOf(Component c)
    {
        var rt = (RectTransform)c.transform;
        return TextControlScene.Screen((Graphic)c.GetComponent<Graphic>()!, rt.rect.center);
    }

    [Fact]
    public void Options_with_texts_and_images_fill_the_rows_and_a_clicked_row_becomes_the_caption()
    {
        using var scene = new TextControlScene();
        var p = Build(scene);
        var leaf = RenderScene.SpriteOf(RenderScene.Solid("leaf", new Color32(0, 255, 0, 255)));
        p.dropdown.AddOptions(new List<OptionData> { new("Rose"), new("Fern", leaf), new("蕨类") });
        var values = new List<int>();
        p.dropdown.onValueChanged.AddListener(values.Add);
        Assert.Equal("Rose", p.caption.text);
        // "Rose" has no sprite, so the caption image is switched off instead of showing an empty
        // picture.
        Assert.False(p.captionImage.enabled);

        scene.Click(CentreOf(p.dropdown));
        Assert.True(p.dropdown.isShown);
        var rows = p.dropdown.shownItems;
        Assert.Equal(["Rose", "Fern", "蕨类"], rows.Select(r => r.GetComponentInChildren<TextMeshProUGUI>()!.text));
        Assert.Equal([false, true, false], rows.Select(r => r.transform.GetChild(1).GetComponent<Image>()!.enabled));
        // The checkmark follows the current value, still 0 here.
        Assert.Equal([true, false, false], rows.Select(r => r.checkmark!.enabled));

        scene.Click(CentreOf(rows[1]));
        Assert.False(p.dropdown.isShown);
        Assert.Equal(1, p.dropdown.value);
        // Exactly one notification: opening the list raises none, and choosing row 1 raises one
        // with its index.
        Assert.Equal([1], values);
        Assert.Equal("Fern", p.caption.text);
        Assert.True(p.captionImage.enabled);
        Assert.Same(leaf, p.captionImage.sprite);
    }

    [Fact]
    public void Option_texts_keep_their_tags_in_the_caption()
    {
        using var scene = new TextControlScene();
        var p = Build(scene);
        p.dropdown.AddOptions(new List<string> { "<color=#ff0000>Red</color> rose" });
        // Builds the text info at once, so no frame is needed before reading it.
        p.caption.ForceMeshUpdate();
        Assert.True(p.caption.richText);
        var info = p.caption.textInfo;
        // Parsed tags leave no entries in the character info, so only the eight visible characters
        // remain and index 0 is the red "R".
        Assert.Equal("Red rose", new string([.. info.characterInfo.Select(c => (char)c.character)]));
        Assert.Equal(Color.red, info.characterInfo[0].layout.color);
    }
}
