/*
 * Builds a canvas with a filled image and an outlined rich-text label from Lua, then checks them
 * from both sides. The script returns the property values it reads back, and C# afterwards finds
 * the same objects by name and inspects the generated text mesh.
 */
using Fernwick.Engine;

namespace Fernwick.Scripting.Tests.EngineBindings;

public sealed class UIGraphicsScriptTests
{
    [Fact]
    public void AScriptBuildsAFilledImageAndAnOutlinedText()
    {
        using var s = new EngineScript();
        s.World.ScreenState.SetSize(400, 300);
        var results = s.Run("""
            local canvasObject = SceneObject("Canvas")
            canvasObject:AddComponent(ComponentTypes.Resolve("Canvas"))
            local go = SceneObject("Bar")
            go.transform:SetParent(canvasObject.transform, false)
            local image = go:AddComponent(Image)
            image.type = ImageType.Filled
            image.fillMethod = FillMethod.Radial360
            image.fillAmount = 1.5
            image.color = Color.green

            local label = SceneObject("Label")
            label.transform:SetParent(canvasObject.transform, false)
            local text = label:AddComponent(Text)
            text.text = "<b>Hi</b> there"
            text.fontSize = 30
            text.alignment = TextAnchor.MiddleCenter
            text.horizontalOverflow = HorizontalWrapMode.Overflow
            local outline = label:AddComponent(Outline)
            outline.effectDistance = Vector2(2, 2)
            local mask = go:AddComponent(RectMask2D)
            return image.fillAmount, text.preferredWidth > 50, text.alignment == TextAnchor.MiddleCenter,
                   outline.effectDistance.x, mask.enabled
            """);
        // The script asks for 1.5 and reads back 1, because the fill amount is clamped to its
        // upper end.
        Assert.Equal(1.0, results[0]);
        // Only a lower bound is checked, as the exact width depends on the font.
        Assert.Equal(true, results[1]);
        Assert.Equal(true, results[2]);
        Assert.Equal(2.0, results[3]);
        Assert.Equal(true, results[4]);

        // The text mesh is built when the canvases update, so this must come before builtMesh is
        // read.
        Canvas.ForceUpdateCanvases();
        var text = SceneObject.Find("Label")!.GetComponent<Text>()!;
        var stream = new List<UIVertex>();
        // The bold tags are markup and yield no vertices. The outline adds four shifted copies to
        // the text itself, which makes the five drawings counted below.
        text.builtMesh.GetUIVertexStream(stream);
        // "Hi there": 8 characters, 6 vertices each, drawn five times by the outline.
        Assert.Equal(8 * 6 * 5, stream.Count);
        // Reading the type in C# shows that the enum value set from Lua reached the component.
        Assert.Equal(ImageType.Filled, SceneObject.Find("Bar")!.GetComponent<Image>()!.type);
    }
}
