/*
 * Checks where the layout engine puts inline sprites and how large it makes them. Lay runs a short
 * string with a sprite between letters, and the tests compare the sprite's corners and the next
 * character's origin with values worked out from the font's ascent. A sprite is scaled so that the
 * table's reference height equals one ascent, and its bearings and advance use the same scale. A
 * sprite that cannot be found still reserves a blank one ascent wide.
 */
namespace Fernwick.Engine.Tests.TextMesh;

public class TextSpriteLayoutTests
{
    const float Size = 20f;

    static TextLayoutResult Lay(string text, TextSpriteAsset? sprites, FontAsset? font = null) =>
        TextLayoutEngine.Layout(text, new TextLayoutSettings
        {
            font = font ?? TextFonts.Sans(), spriteAsset = sprites, fontSize = Size, rect = new Rect(0, 0, 1000, 200),
        });

    /// <summary>
    /// The font's ascent in layout units at Size, which is the height a sprite of the reference
    /// height must reach.
    /// </summary>
    static float Ascent(FontAsset font) => font.faceInfo.ascentLine * font.ScaleFor(Size);

    /// <summary>
    /// The sprite is the second character in each string, at index 1, whatever its index in the
    /// table. When a tag gives both name and index, the name decides.
    /// </summary>
    [Theory]
    [InlineData("a<sprite=0>b", 0, "heart")]
    [InlineData("a<sprite index=1>b", 1, "1f600")]
    [InlineData("a<sprite name=\"heart\">b", 0, "heart")]
    [InlineData("a<sprite name=\"1f600\" index=0>b", 1, "1f600")] // the name wins
    public void A_sprite_of_the_reference_height_is_one_ascent_tall_on_the_baseline(string text, int index, string name)
    {
        var font = TextFonts.Sans();
        var sprites = TextSprites.Asset();
        var result = Lay(text, sprites, font);
        var ascent = Ascent(font);
        var s = result.characters[1];
        Assert.Equal((TextElementType.Sprite, true, index, name), (s.elementType, s.isVisible, s.spriteIndex, s.spriteCharacter!.name));
        Assert.Same(sprites, s.spriteAsset);
        Assert.Equal(s.baseLine, s.bottomLeft.y, 3);
        Assert.Equal(s.baseLine + ascent, s.topRight.y, 3);
        Assert.Equal(s.origin, s.bottomLeft.x, 3);
        Assert.Equal(s.origin + ascent, s.topRight.x, 3);
        Assert.Equal(s.origin + ascent, result.characters[2].origin, 3); // advance 16 texels = one ascent
    }

    [Fact]
    public void A_sprite_with_its_own_metrics_and_scale_sits_by_its_bearings_and_raises_the_line()
    {
        var font = TextFonts.Sans();
        var sprites = TextSprites.Asset();
        var plain = Lay("a", sprites, font);
        var result = Lay("a<sprite name=\"star\">b", sprites, font);
        var ascent = Ascent(font);
        // The table's reference height is 16, so one sprite texel is a sixteenth of the ascent.
        // The star's metrics of 32, 24 and 20 are multiplied by this.
        var texel = ascent / 16f;
        var star = result.characters[1];
        Assert.Equal(star.baseLine - 8f * texel, star.bottomLeft.y, 3); // 32 tall, 24 above the baseline
        Assert.Equal(star.baseLine + 24f * texel, star.topLeft.y, 3);
        Assert.Equal(star.origin + 20f * texel, result.characters[2].origin, 3);
        // The line's ascender is the star's top: the first baseline moves down by the difference.
        Assert.Equal(plain.characters[0].baseLine - (24f * texel - ascent), star.baseLine, 3);
        Assert.Equal(24f * texel, result.lines[0].ascender, 3);

        // The scale is changed on the shared table after the first layouts are done, so only the
        // next one sees it. The top rises from 24 to 2 × 24 = 48 texels.
        sprites.spriteCharacterTable[2].scale = 2f;
        var doubled = Lay("a<sprite name=\"star\">b", sprites, font).characters[1];
        Assert.Equal(48f * texel, doubled.topLeft.y - doubled.baseLine, 3);
    }

    /// <summary>
    /// The three cases fail in different ways but must end alike, so that the text after a missing
    /// sprite keeps a predictable place.
    /// </summary>
    [Theory]
    [InlineData("a<sprite=7>b", true)]              // past the table
    [InlineData("a<sprite name=\"nope\">b", true)]  // no such name
    [InlineData("a<sprite=0>b", false)]             // no table at all
    public void An_unknown_sprite_keeps_a_blank_of_the_ascent_and_draws_nothing(string text, bool withTable)
    {
        var font = TextFonts.Sans();
        var result = Lay(text, withTable ? TextSprites.Asset() : null, font);
        var s = result.characters[1];
        Assert.Equal(TextElementType.Sprite, s.elementType);
        Assert.False(s.isVisible);
        Assert.Null(s.spriteCharacter);
        Assert.Equal(s.origin + Ascent(font), result.characters[2].origin, 3);
    }
}
