/*
 * Tests a dropdown from the outside: its value and caption, the list it opens, and the ways that
 * list closes. Each test makes its own EntryScene and calls Build, which wires a dropdown with
 * three options onto the scene's canvas and hands back the pieces that the asserts read. Clicks go
 * straight to the OnPointerClick handlers, while the test of a press outside uses the scene's
 * input state and so needs a frame to run before the dropdown can react. The list is reached
 * through shownList and shownItems, which the tests read after opening it.
 */
using Fernwick.Engine.Tests.Rendering;

namespace Fernwick.Engine.Tests.UI.Entry;

public class DropdownTests
{
    /// <summary>
    /// The dropdown with the objects its tests check: the two caption graphics it writes to, and
    /// the template, which must stay inactive while a list is open.
    /// </summary>
    sealed record Parts(Dropdown dropdown, TestText caption, Image captionImage, RectTransform template);

    /// <summary>A dropdown 160×30 at the canvas centre; its template hangs below it with one item 20 high
    /// holding a label and a checkmark.</summary>
    static Parts Build(EntryScene scene)
    {
        // No position is set, so the control sits at the canvas centre (200, 150) and covers x
        // 120..280, y 135..165. The pointer positions in the tests rely on this.
        var background = new SceneObject("Dropdown").AddComponent<Image>();
        background.transform.SetParent(scene.Canvas.transform, false);
        background.rectTransform.sizeDelta = new Vector2(160f, 30f);
        var caption = EntryScene.Child<TestText>(background, "Label");
        var captionImage = EntryScene.Child<Image>(background, "Icon");

        var template = new SceneObject("Template").AddComponent<Image>();
        template.rectTransform.SetParent(background.transform, false);
        // Both anchors lie on the control's bottom edge and the pivot is at the template's top, so
        // it hangs from y 135 down to y 35. The zero width in sizeDelta means as wide as the
        // control.
        template.rectTransform.anchorMin = new Vector2(0f, 0f);
        template.rectTransform.anchorMax = new Vector2(1f, 0f);
        template.rectTransform.pivot = new Vector2(0.5f, 1f);
        template.rectTransform.sizeDelta = new Vector2(0f, 100f);
        var item = new SceneObject("Item").AddComponent<Image>();
        item.rectTransform.SetParent(template.transform, false);
        // The item is pinned to the template's top edge in the same way, and its height of 20 is
        // the row spacing the list test expects.
        item.rectTransform.anchorMin = new Vector2(0f, 1f);
        item.rectTransform.anchorMax = new Vector2(1f, 1f);
        item.rectTransform.pivot = new Vector2(0.5f, 1f);
        item.rectTransform.sizeDelta = new Vector2(0f, 20f);
        var row = item.sceneObject.AddComponent<DropdownItem>();
        var label = EntryScene.Child<TestText>(item, "Item Label");
        var check = EntryScene.Child<Image>(item, "Item Checkmark");
        row.checkmark = check;
        // The template is switched off before the dropdown exists, so only an opened list is ever
        // active.
        template.sceneObject.SetActive(false);

        var dropdown = background.sceneObject.AddComponent<Dropdown>();
        dropdown.template = template.rectTransform;
        dropdown.captionText = caption;
        dropdown.captionImage = captionImage;
        dropdown.itemText = label;
        // Options go in after the caption is assigned. The value is still 0, so the caption starts
        // as "Red".
        dropdown.AddOptions(new List<string> { "Red", "Green", "Blue" });
        Canvas.ForceUpdateCanvases();
        return new Parts(dropdown, caption, captionImage, template.rectTransform);
    }

    [Fact]
    public void The_value_shows_in_the_caption_and_raises_its_event_when_it_changes()
    {
        using var scene = new EntryScene();
        var p = Build(scene);
        var values = new List<int>();
        p.dropdown.onValueChanged.AddListener(values.Add);
        Assert.Equal("Red", p.caption.text);

        // Of these three writes only the first raises the event: the second repeats 2, and 7 is
        // clamped to the last index, which is 2 again.
        p.dropdown.value = 2;
        p.dropdown.value = 2;
        p.dropdown.value = 7;
        Assert.Equal(("Blue", 2), (p.caption.text, p.dropdown.value));
        // A negative value clamps to 0, which differs from 2, so this is the second event.
        p.dropdown.value = -3;
        Assert.Equal(("Red", 0), (p.caption.text, p.dropdown.value));
        p.dropdown.SetValueWithoutNotify(1);
        Assert.Equal("Green", p.caption.text);
        // The silent change to 1 updated the caption but left no entry here.
        Assert.Equal([2, 0], values);

        p.dropdown.ClearOptions();
        Assert.Equal(("", 0), (p.caption.text, p.dropdown.value));
        Assert.False(p.captionImage.enabled);
    }

    [Fact]
    public void Option_images_show_in_the_caption_image()
    {
        using var scene = new EntryScene();
        var p = Build(scene);
        var leaf = RenderScene.SpriteOf(RenderScene.Solid("leaf", new Color32(0, 255, 0, 255)));
        p.dropdown.ClearOptions();
        // The value is 0 after clearing, so "Plain" is the current option. It has no sprite, and
        // the caption image is therefore disabled until "Leaf" is chosen.
        p.dropdown.AddOptions(new List<OptionData> { new("Plain"), new("Leaf", leaf) });
        Assert.False(p.captionImage.enabled);
        p.dropdown.value = 1;
        Assert.True(p.captionImage.enabled);
        Assert.Same(leaf, p.captionImage.sprite);
    }

    [Fact]
    public void A_click_opens_a_list_with_one_row_per_option_and_the_chosen_one_checked()
    {
        using var scene = new EntryScene();
        var p = Build(scene);
        p.dropdown.value = 1;
        p.dropdown.OnPointerClick(EntryScene.Pointer(new Vector2(200f, 150f)));
        Canvas.ForceUpdateCanvases();

        Assert.True(p.dropdown.isShown);
        var list = p.dropdown.shownList!;
        Assert.Equal("Dropdown List", list.name);
        Assert.True(list.activeSelf);
        // The list is an object of its own; the template it is modelled on stays inactive.
        Assert.False(p.template.sceneObject.activeSelf);
        var rows = p.dropdown.shownItems;
        Assert.Equal(["Red", "Green", "Blue"], rows.Select(r => r.GetComponentInChildren<TestText>()!.text));
        Assert.Equal([false, true, false], rows.Select(r => r.checkmark!.enabled));
        // Rows stack downwards from the top, one item height of 20 apart.
        Assert.Equal([0f, -20f, -40f], rows.Select(r => ((RectTransform)r.transform).anchoredPosition.y));
        Assert.All(rows, r => Assert.True(r.sceneObject.activeInHierarchy));
    }

    [Fact]
    public void Choosing_a_row_sets_the_value_once_and_closes_the_list()
    {
        using var scene = new EntryScene();
        var p = Build(scene);
        var values = new List<int>();
        p.dropdown.onValueChanged.AddListener(values.Add);
        p.dropdown.Show();
        var list = p.dropdown.shownList!;
        // The handler is called on the row itself, so the index 2 decides the choice and not the
        // pointer position.
        p.dropdown.shownItems[2].OnPointerClick(EntryScene.Pointer(new Vector2(200f, 100f)));

        Assert.Equal([2], values);
        Assert.Equal("Blue", p.caption.text);
        Assert.False(p.dropdown.isShown);
        // isShown turns false at once, but the list object is only checked for destruction after a
        // frame has run.
        scene.Step();
        Assert.False(list.IsAlive);

        // Opening again checks the new value.
        p.dropdown.OnPointerClick(EntryScene.Pointer(new Vector2(200f, 150f)));
        Assert.Equal([false, false, true], p.dropdown.shownItems.Select(r => r.isOn));
        // A second click on the control closes the open list.
        p.dropdown.OnPointerClick(EntryScene.Pointer(new Vector2(200f, 150f)));
        Assert.False(p.dropdown.isShown);
    }

    [Fact]
    public void A_press_outside_closes_the_list_without_choosing()
    {
        using var scene = new EntryScene();
        var p = Build(scene);
        var values = 0;
        p.dropdown.onValueChanged.AddListener(_ => values++);
        p.dropdown.Show();
        Canvas.ForceUpdateCanvases();

        // On the list (below the control): stays open.
        scene.Input.SetPointer(new Vector2(200f, 125f));
        scene.Input.PressMouseButton(0);
        scene.Step();
        // The button must go up here, or the next PressMouseButton would not be a fresh press.
        scene.Input.ReleaseMouseButton(0);
        Assert.True(p.dropdown.isShown);

        // This point is outside both the control and the list. The list closes and no value event
        // is raised.
        scene.Input.SetPointer(new Vector2(20f, 280f));
        scene.Input.PressMouseButton(0);
        scene.Step();
        Assert.False(p.dropdown.isShown);
        Assert.Equal(0, values);
    }

    [Fact]
    public void Without_a_template_showing_logs_and_does_nothing()
    {
        using var scene = new EntryScene();
        var p = Build(scene);
        p.dropdown.template = null;
        // Capturing starts just before Show, so the line found below comes from that call.
        using var capture = Log.Capture();
        p.dropdown.Show();
        Assert.False(p.dropdown.isShown);
        Assert.Contains(capture.Lines, l => l.ToString().Contains("no template"));
    }
}
