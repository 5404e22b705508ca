/*
 * Checks the quads that underline and strike-through tags add to a UI text: where they lie, how
 * they follow visibility and alpha, and when they are absent. `Make` builds a text on a canvas,
 * and `Bars` picks the decoration quads out of mesh group 0, where they follow the glyph quads.
 * Tests that change colours write into `meshInfo` and then call `UpdateVertexData`, which carries
 * the glyph alphas over to the bars.
 */
using Fernwick.Engine.Tests.UI;

namespace Fernwick.Engine.Tests.TextMesh;

/// <summary>Underline and strike-through quads of UI texts.</summary>
public class TextMeshDecorationTests
{
    /// <summary>
    /// A `maxVisible` of -1 means no limit. The closing `Build` lays the text out, so `textInfo` is
    /// filled when the caller receives it.
    /// </summary>
    static TextMeshProUGUI Make(UIScene scene, string value, FontAsset font, int maxVisible = -1)
    {
        var canvas = scene.Canvas();
        var text = new SceneObject("Text").AddComponent<TextMeshProUGUI>();
        text.transform.SetParent(canvas.transform, false);
        text.rectTransform.sizeDelta = new Vector2(380f, 100f);
        text.font = font;
        text.fontSize = 30f;
        text.maxVisibleCharacters = maxVisible;
        text.text = value;
        scene.Build();
        return text;
    }

    /// <summary>The decoration quads of group 0 (after the glyph quads) as (left, right, bottom, top).</summary>
    static (float left, float right, float bottom, float top)[] Bars(TextMeshProUGUI text)
    {
        var info = text.textInfo;
        var mi = info.meshInfo[0];
        // Counts the characters drawn from group 0 to find where its bars begin. This relies on
        // characters without a quad having another index.
        var glyphQuads = info.characterInfo.Count(c => c.materialReferenceIndex == 0);
        var bars = new List<(float, float, float, float)>();
        // Within a quad, vertex 0 is the bottom left corner, 1 the top left and 2 the top right,
        // so two opposite corners give the sides.
        for (var v = glyphQuads * 4; v < mi.vertexCount; v += 4)
            bars.Add((mi.vertices[v].x, mi.vertices[v + 2].x, mi.vertices[v].y, mi.vertices[v + 1].y));
        return [.. bars];
    }

    /// <summary>
    /// Tags take no character index. In the first row `a` is 0, the space 1, `b` 2, `c` 3, the
    /// inner space 4 and `d` 5, so the space inside the tag gets a bar as well.
    /// </summary>
    [Theory]
    // text, the characters each bar starts and ends at (inclusive), strike-through or not
    [InlineData("a <u>bc d</u> e", new[] { 2, 3, 4, 5 }, false)]
    [InlineData("<u>ab  </u>", new[] { 0, 1 }, false)]       // trailing white space of the line is not underlined
    [InlineData("<s>xy</s>z", new[] { 0, 1 }, true)]
    public void One_bar_per_decorated_character_joined_pen_to_pen(string value, int[] decorated, bool strike)
    {
        using var scene = new UIScene(400, 200);
        var font = TextFonts.Sans();
        var text = Make(scene, value, font);
        var chars = text.textInfo.characterInfo;
        var bars = Bars(text);
        Assert.Equal(decorated.Length, bars.Length);
        for (var k = 0; k < decorated.Length; k++)
        {
            var c = chars[decorated[k]].layout;
            Assert.Equal(c.origin, bars[k].left, 3);
            // A bar reaches to the pen origin of the next character if that one is decorated too,
            // so no gap shows between them. The last bar of a run ends at its own advance: in the
            // first row 2, 3 and 4 join onward, and 5 does not.
            var joins = k + 1 < decorated.Length && decorated[k + 1] == decorated[k] + 1;
            Assert.Equal(joins ? chars[decorated[k] + 1].layout.origin : c.xAdvance, bars[k].right, 3);
        }
        // The bar is as thick as the font's line and sits where the font puts it.
        var face = font.faceInfo;
        var s = font.ScaleFor(30f);
        var thickness = strike ? face.strikethroughThickness : face.underlineThickness;
        // The font's offset marks the top edge of the line, scaled and measured from the baseline.
        // The ink centre lies half a thickness lower. The centre is compared because the quad
        // itself is taller than the ink.
        var top = (strike ? face.strikethroughOffset : face.underlineOffset) * s + chars[decorated[0]].layout.baseLine;
        var bar = bars[0];
        var inkCentre = (bar.bottom + bar.top) / 2f;
        Assert.InRange(inkCentre, top - thickness * s / 2f - 0.25f, top - thickness * s / 2f + 0.25f);
        Assert.True(bar.top - bar.bottom > thickness * s); // the field's soft rows above and below
    }

    [Fact]
    public void Bars_follow_the_visible_limit_and_the_pushed_alpha_of_their_characters()
    {
        using var scene = new UIScene(400, 200);
        var text = Make(scene, "<u>ab cd</u>", TextFonts.Sans(), maxVisible: 3);
        Assert.Equal(3, Bars(text).Length); // "a", "b" and the space

        text.maxVisibleCharacters = -1;
        scene.Build();
        Assert.Equal(5, Bars(text).Length);
        var info = text.textInfo;
        var mi = info.meshInfo[0];
        foreach (var i in new[] { 1, 3 }) // "b" and "c" fade out; the space follows "b"
            for (var k = 0; k < 4; k++) mi.colors32[info.characterInfo[i].vertexIndex + k].a = 0;
        text.UpdateVertexData();
        // The four letters have glyph quads and the space has none, so the five bars start at quad
        // 4. Their order is a, b, space, c, d, which gives the alphas 255, 0, 0, 0, 255.
        var glyphQuads = info.characterInfo.Count(c => c.isVisible);
        var alphas = Enumerable.Range(0, 5).Select(b => (int)mi.colors32[(glyphQuads + b) * 4].a);
        Assert.Equal([255, 0, 0, 0, 255], alphas);
        // Looks at the last vertex of the space's bar in the mesh that is really drawn, to show
        // that the push got past `textInfo`.
        Assert.Equal(0, text.builtMesh.vertexList[(glyphQuads + 2) * 4 + 3].color.a);
    }

    [Fact]
    public void A_font_without_an_underscore_draws_no_bars()
    {
        using var scene = new UIScene(400, 200);
        var text = Make(scene, "<u>中文</u>", LayoutFonts.Cjk());
        Assert.False(LayoutFonts.Cjk().HasCharacter('_'));
        // Four vertices per visible character over all groups leave none for a bar.
        Assert.Equal(text.textInfo.characterInfo.Count(c => c.isVisible) * 4, text.textInfo.meshInfo.Sum(m => m.vertexCount));
    }

    [Fact]
    public void A_bar_under_a_sprite_keeps_the_text_colour_and_follows_the_sprites_alpha()
    {
        using var scene = new UIScene(400, 200);
        var canvas = scene.Canvas();
        var text = new SceneObject("Text").AddComponent<TextMeshProUGUI>();
        text.transform.SetParent(canvas.transform, false);
        text.rectTransform.sizeDelta = new Vector2(380f, 100f);
        text.font = TextFonts.Sans();
        text.spriteAsset = TextSprites.Asset();
        text.text = "<color=#00ff00><u><sprite=0></u></color>";
        scene.Build();
        var info = text.textInfo;
        var sprite = info.characterInfo[0];
        var sprites = info.meshInfo[sprite.materialReferenceIndex];
        // The sprite lives in a group of its own, so its alpha has to cross over to the bar in
        // group 0. The bar keeps the green of the colour tag and takes 40 as its alpha.
        for (var k = 0; k < 4; k++) sprites.colors32[sprite.vertexIndex + k].a = 40;
        text.UpdateVertexData();
        Assert.Equal(new Color32(0, 255, 0, 40), info.meshInfo[0].colors32[0]); // the bar is the only quad of group 0
    }
}
