/*
 * Probes TextUtilities with screen points whose character, word or link is known beforehand.
 * Middle finds the centre of a character in layout space, and each test carries that point to the
 * screen in the way its kind of text needs: an offset from the screen centre for an overlay
 * canvas, or the transform and a camera for a camera canvas or world text. The text must be laid
 * out first, by scene.Build or ForceMeshUpdate, because the points come from textInfo. A result of
 * -1 means nothing was hit.
 */
using Fernwick.Engine.Tests.UI;

namespace Fernwick.Engine.Tests.TextMesh;

/// <summary>Links, characters and words under a screen point, for both kinds of text.</summary>
public class TextUtilitiesTests
{
    /// <summary>
    /// Tags take no character index, so the visible text is "go to shop or home". Link 0 covers
    /// characters 3 to 9 and link 1 covers 14 to 17; one id is quoted and the other is not.
    /// </summary>
    const string Linked = "go <link=\"shop\">to <b>shop</b></link> or <link=home>home</link>";

    /// <summary>The middle of character <paramref name="i"/>'s box (pen to next pen, descender to ascender) in layout space.</summary>
    static Vector2 Middle(TextMeshInfo info, int i)
    {
        var c = info.characterInfo[i].layout;
        // xAdvance is the pen position after the character, not a width, so the mean of the two is
        // the centre: an origin of 10 and an xAdvance of 22 give 16.
        return new Vector2((c.origin + c.xAdvance) / 2f, (c.descender + c.ascender) / 2f);
    }

    static TextMeshProUGUI OverlayText(UIScene scene, string value)
    {
        var canvas = scene.Canvas();
        var text = new SceneObject("Text").AddComponent<TextMeshProUGUI>();
        text.transform.SetParent(canvas.transform, false);
        text.rectTransform.sizeDelta = new Vector2(380f, 100f);
        text.font = TextFonts.Sans();
        text.fontSize = 24f;
        text.text = value;
        scene.Build();
        return text;
    }

    [Theory]
    // character whose middle is probed, the link expected there
    [InlineData(0, -1)]   // "g" of "go"
    [InlineData(3, 0)]    // "t" of "to"
    [InlineData(5, 0)]    // the space inside the link
    [InlineData(9, 0)]    // "p" of the bold "shop"
    [InlineData(11, -1)]  // "o" of "or"
    [InlineData(14, 1)]   // "h" of "home"
    public void The_link_under_a_point_of_an_overlay_text(int character, int link)
    {
        using var scene = new UIScene(400, 200);
        var text = OverlayText(scene, Linked);
        var centre = new Vector2(200f, 100f); // the text's pivot on the screen
        // On this overlay canvas one layout unit is one pixel, so the offset can be added to the
        // pivot's position without any scaling.
        var at = centre + Middle(text.textInfo, character);
        Assert.Equal(link, TextUtilities.FindIntersectingLink(text, at, null));
    }

    [Fact]
    public void A_camera_given_for_an_overlay_text_is_ignored_and_a_camera_canvas_uses_its_own()
    {
        using var scene = new UIScene(400, 200);
        // Placed off to the side with a small view, so the overlay probe would miss its link if
        // this camera were used to convert the point.
        var camera = scene.Render.Ortho(new Vector3(50f, 0f, -10f), 3f);
        var overlay = OverlayText(scene, Linked);
        var at = new Vector2(200f, 100f) + Middle(overlay.textInfo, 9);
        Assert.Equal(0, TextUtilities.FindIntersectingLink(overlay, at, camera));

        var canvas = scene.Canvas("Camera Canvas", RenderMode.ScreenSpaceCamera);
        canvas.worldCamera = camera;
        overlay.transform.SetParent(canvas.transform, false);
        // Build again after moving the text, so that its place under the camera canvas is settled
        // before the world point is taken.
        scene.Build();
        var world = overlay.transform.TransformPoint((Vector3)Middle(overlay.textInfo, 14));
        var screen = camera.WorldToScreenPoint(world);
        // With null the lookup has to take the canvas's worldCamera; passing that same camera
        // explicitly must give the same link.
        Assert.Equal(1, TextUtilities.FindIntersectingLink(overlay, screen, null));
        Assert.Equal(1, TextUtilities.FindIntersectingLink(overlay, screen, camera));
    }

    [Fact]
    public void Links_give_their_id_and_text_and_points_off_the_text_find_nothing()
    {
        using var scene = new UIScene(400, 200);
        var text = OverlayText(scene, Linked);
        var info = text.textInfo;
        Assert.Equal(2, info.linkCount);
        // The link's text comes from the visible characters, so the bold tags inside it are gone.
        Assert.Equal(("shop", "to shop"), (info.linkInfo[0].GetLinkID(), info.linkInfo[0].GetLinkText()));
        Assert.Equal(("home", "home"), (info.linkInfo[1].GetLinkID(), info.linkInfo[1].GetLinkText()));
        // The 380 × 100 rectangle covers 10 to 390 across and 50 to 150 up, so (5, 5) lies outside
        // it.
        Assert.Equal(-1, TextUtilities.FindIntersectingLink(text, new Vector3(5f, 5f, 0f), null));
        var above = new Vector2(200f, 100f) + Middle(info, 3) + new Vector2(0f, 60f);
        Assert.Equal(-1, TextUtilities.FindIntersectingLink(text, above, null));
        // A default link info belongs to no text and must give an empty string instead of
        // throwing.
        Assert.Equal(0, default(TextMeshLinkInfo).GetLinkText().Length);
    }

    [Fact]
    public void Characters_and_words_under_a_point()
    {
        using var scene = new UIScene(400, 200);
        var text = OverlayText(scene, "ab cd\n中文");
        // The indices are a 0, b 1, space 2, c 3, d 4, line break 5, 中 6 and 文 7, so word 1 is
        // "cd" and the line break counts among the eight characters.
        var info = text.textInfo;
        var centre = new Vector2(200f, 100f);
        Assert.Equal(3, TextUtilities.FindIntersectingCharacter(text, centre + Middle(info, 3), null, visibleOnly: true));
        Assert.Equal(2, TextUtilities.FindIntersectingCharacter(text, centre + Middle(info, 2), null, visibleOnly: false));
        Assert.Equal(-1, TextUtilities.FindIntersectingCharacter(text, centre + Middle(info, 2), null, visibleOnly: true)); // a space draws nothing
        Assert.Equal(1, TextUtilities.FindIntersectingWord(text, centre + Middle(info, 4), null));
        Assert.Equal(-1, TextUtilities.FindIntersectingWord(text, centre + Middle(info, 2), null));
        Assert.Equal((8, 2, 4), (info.characterCount, info.lineCount, info.wordCount)); // "中" and "文" are words of their own
    }

    [Fact]
    public void The_link_under_a_point_of_a_world_text_seen_through_a_camera()
    {
        using var scene = new UIScene(400, 300);
        var camera = scene.Render.Ortho(new Vector3(0f, 0f, -10f), 20f);
        // The tag is what lets the probe with a null camera below find this camera as the main
        // one.
        camera.sceneObject.tag = Camera.MainCameraTag;
        var text = new SceneObject("World Text").AddComponent<TextMeshPro>();
        text.transform.position = new Vector3(2f, -1f, 0f);
        text.font = TextFonts.Sans();
        text.text = Linked;
        // Lays the text out at once; without it the info read below would not yet hold the
        // characters, as this test never builds the scene.
        text.ForceMeshUpdate();
        var info = text.textInfo;
        Vector2 Screen(int i)
        {
            // Layout points are first scaled to local units, then go through the transform to
            // world space and through the camera to pixels. Without the scaling the probe would
            // land far from the character.
            var world = text.transform.TransformPoint((Vector3)(Middle(info, i) * TextMeshPro.UnitsPerPoint));
            var s = camera.WorldToScreenPoint(world);
            return new Vector2(s.x, s.y);
        }
        Assert.Equal(0, TextUtilities.FindIntersectingLink(text, Screen(9), camera));
        Assert.Equal(1, TextUtilities.FindIntersectingLink(text, Screen(14), null)); // the main camera
        Assert.Equal(-1, TextUtilities.FindIntersectingLink(text, Screen(11), camera));
        // Index 9 is the "p" of "shop", the same character whose link is found above.
        Assert.Equal(9, TextUtilities.FindIntersectingCharacter(text, Screen(9), camera, true));
    }
}
