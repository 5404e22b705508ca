/*
 * Builds a slider and a button from a JSON template and checks that fields, enum names and
 * references arrive in the live controls. The template is parsed from the string and instantiated,
 * and the results are read without running a frame, so the controls must already show their state.
 */
namespace Fernwick.Engine.Tests.UI.Controls;

public class ControlTemplateTests
{
    [Fact]
    public void Templates_set_up_controls_by_their_field_names_and_references()
    {
        using var scene = new ControlScene();
        // The slider refers to #handle, which is declared further down among its children, so a
        // reference must also resolve to an object that appears later in the text.
        const string json = """
            { "name": "Settings",
              "components": [ { "type": "RectTransform", "fields": { "m_SizeDelta": [200, 100] } } ],
              "children": [
                { "name": "Volume", "id": "volume",
                  "components": [
                    { "type": "RectTransform", "fields": { "m_AnchorMin": [0, 0], "m_AnchorMax": [1, 1] } },
                    { "type": "Image" },
                    { "type": "Slider", "fields": {
                      "m_Direction": "RightToLeft", "m_MaxValue": 4, "m_WholeNumbers": true, "m_Value": 1,
                      "m_HandleRect": { "ref": "#handle" } } } ],
                  "children": [
                    { "name": "Handle", "id": "handle",
                      "components": [ { "type": "RectTransform", "fields": { "m_SizeDelta": [10, 0] } } ] } ] },
                { "name": "Ok",
                  "components": [
                    { "type": "Image" },
                    { "type": "Button", "fields": {
                      "m_Interactable": false,
                      "m_Colors": { "normalColor": [1, 1, 1, 1], "disabledColor": [0, 0, 0, 1], "colorMultiplier": 1 } } } ] } ] }
            """;
        var root = Template.Parse(json, "ui/Settings.json").Instantiate();

        var slider = root.transform.Find("Volume")!.GetComponent<Slider>()!;
        Assert.Equal(Slider.Direction.RightToLeft, slider.direction);
        Assert.Equal(1f, slider.value);
        // Value 1 of 4 is 0.25 along the track; right to left turns that into 1 - 0.25 = 0.75.
        Assert.Equal(0.75f, slider.handleRect!.anchorMin.x);
        var button = root.transform.Find("Ok")!.GetComponent<Button>()!;
        Assert.False(button.interactable);
        Assert.Equal(Selectable.SelectionState.Disabled, button.currentSelectionState);
        // The button names no target graphic, so the image beside it is used. The disabled colour,
        // black × 1, is already applied.
        Assert.Equal(Color.black, button.targetGraphic!.tintColor);
    }
}
