/*
 * Checks which tags RichTextParser takes out of a string and what they do to the characters that
 * remain. Some tests look only at the parsed elements, while others pass the text on to
 * TextLayoutEngine.Layout and read colour, style, size and link data from the resulting
 * characters. Character indices count what is left after the tags are removed, with a sprite
 * counting as one character. The last test feeds random tag-like strings through parsing and
 * layout together.
 */
namespace Fernwick.Engine.Tests.TextMesh;

public class RichTextParserTests
{
    /// <summary>
    /// Joins the parsed text and leaves sprites out. The cast to char keeps only 16 bits, so this
    /// helper suits text within the basic plane.
    /// </summary>
    static string Text(ParsedText parsed) =>
        new([.. parsed.elements.Where(e => !e.isSprite).Select(e => (char)e.unicode)]);

    /// <summary>
    /// A tag with a bad value stays as text, but its closing tag is still removed:
    /// "&lt;color=nope&gt;x&lt;/color&gt;" loses only "&lt;/color&gt;".
    /// </summary>
    [Theory]
    [InlineData("<foo>x", "<foo>x")]
    [InlineData("a < b > c", "a < b > c")]
    [InlineData("<b", "<b")]
    [InlineData("<color=nope>x</color>", "<color=nope>x")]
    [InlineData("<size=abc>x", "<size=abc>x")]
    [InlineData("<>", "<>")]
    [InlineData("<b>bold</b> <i>it</i>", "bold it")]
    [InlineData("one<br>two", "one\ntwo")]
    [InlineData("</unknown>", "</unknown>")]
    public void Known_tags_are_taken_out_and_unknown_ones_stay_as_text(string source, string text) =>
        Assert.Equal(text, Text(RichTextParser.Parse(source)));

    [Fact]
    public void Colour_tags_nest_and_give_each_character_its_colour()
    {
        var font = TextFonts.Sans();
        var settings = new TextLayoutSettings { font = font, fontSize = 20, rect = new Rect(0, 0, 1000, 100), color = Color.white };
        var result = TextLayoutEngine.Layout("a<color=#ff0000>b<color=#00ff0080>c</color>d</color>e<color=blue>f", settings);
        // A closing tag goes back to the enclosing colour, so 'd' is red again and 'e' has the
        // white of the settings. Alpha 80 in hexadecimal is 128, and the unclosed blue runs to the
        // end.
        Color[] expected = [Color.white, Color.red, new Color32(0, 255, 0, 128), Color.red, Color.white, Color.blue];
        Assert.Equal(expected, result.characters.Select(c => c.color));
    }

    [Fact]
    public void Style_and_size_tags_set_flags_and_resolved_sizes()
    {
        var settings = new TextLayoutSettings { font = TextFonts.Sans(), fontSize = 20, rect = new Rect(0, 0, 1000, 100) };
        var result = TextLayoutEngine.Layout("<b>a<i>b</i></b><u>c</u><s>d</s><size=30>e<size=+4>f</size><size=50%>g</size></size>h", settings);
        Assert.Equal([FontStyles.Bold, FontStyles.Bold | FontStyles.Italic, FontStyles.Underline, FontStyles.Strikethrough,
            FontStyles.Normal, FontStyles.Normal, FontStyles.Normal, FontStyles.Normal], result.characters.Select(c => c.style));
        // Relative sizes build on the enclosing tag, not on the settings: +4 inside 30 gives 34,
        // and 50% gives 15 rather than 10. Each closing tag restores the size outside it.
        Assert.Equal([20f, 20f, 20f, 20f, 30f, 34f, 15f, 20f], result.characters.Select(c => c.pointSize));
    }

    [Fact]
    public void Links_record_their_id_and_character_range()
    {
        var settings = new TextLayoutSettings { font = TextFonts.Sans(), fontSize = 20, rect = new Rect(0, 0, 1000, 100) };
        var result = TextLayoutEngine.Layout("go <link=\"shop\">to <b>shop</b></link> or <link=home>home</link>", settings);
        // The pairs are start and length in the tag-free text "go to shop or home": "to shop"
        // starts at 3 and has 7 characters, "home" starts at 14 and has 4. Quotes around the id
        // are optional.
        Assert.Equal([new TextLinkInfo("shop", 3, 7), new TextLinkInfo("home", 14, 4)], result.links);
        Assert.Equal(0, result.characters[3].linkIndex);
        Assert.Equal(-1, result.characters[10].linkIndex);
        Assert.Equal(1, result.characters[^1].linkIndex);
    }

    [Fact]
    public void Sprite_tags_become_sprite_elements_by_index_or_name()
    {
        var parsed = RichTextParser.Parse("a<sprite=3>b<sprite name=\"heart\">c<sprite=x>");
        var sprites = parsed.elements.Where(e => e.isSprite).ToArray();
        Assert.Equal(2, sprites.Length);
        Assert.Equal(3, sprites[0].spriteIndex);
        Assert.Equal("heart", sprites[1].spriteName);
        // A sprite value that is neither a number nor a name attribute is no sprite, so
        // "<sprite=x>" stays in the text.
        Assert.Equal("abc<sprite=x>", Text(parsed));
        var settings = new TextLayoutSettings { font = TextFonts.Sans(), fontSize = 20, rect = new Rect(0, 0, 1000, 100) };
        var result = TextLayoutEngine.Layout(parsed, settings);
        Assert.Equal(TextElementType.Sprite, result.characters[1].elementType);
        // The settings have no sprite table, yet the sprite must still take up width and push the
        // next character along.
        Assert.True(result.characters[2].origin > result.characters[1].origin);
    }

    [Fact]
    public void Rich_text_off_keeps_every_tag()
    {
        Assert.Equal("<b>x</b>", Text(RichTextParser.Parse("<b>x</b>", richText: false)));
    }

    [Fact]
    public void Parsing_and_laying_out_arbitrary_tag_soup_never_throws()
    {
        // The fixed seed gives the same strings on each run, so a failure can be repeated.
        var random = new Random(1234);
        const string alphabet = "<>=/\"'#%+-0123456789abcolrsizebuilnkpt 你\n";
        // The narrow, low rectangle with ellipsis makes the random text go through wrapping and
        // cutting as well as parsing.
        var settings = new TextLayoutSettings { font = TextFonts.Sans(), fontSize = 12, rect = new Rect(0, 0, 80, 40), overflow = TextOverflowMode.Ellipsis };
        for (var n = 0; n < 300; n++)
        {
            var chars = new char[random.Next(0, 40)];
            for (var k = 0; k < chars.Length; k++) chars[k] = alphabet[random.Next(alphabet.Length)];
            var result = TextLayoutEngine.Layout(new string(chars), settings);
            Assert.NotNull(result.characters);
        }
    }
}
