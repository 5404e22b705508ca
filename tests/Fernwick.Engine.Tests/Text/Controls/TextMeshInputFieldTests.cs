/*
 * Checks a text-mesh input field by feeding it simulated keys and pointer moves and comparing its
 * caret and selection rectangles with the laid-out glyphs. Expected positions are taken from the
 * text's own layout info, mostly through ExpectedCaret, and AssertCaretAt compares them with what
 * the field's caret reports. A field has to be focused, by a click or by ActivateInputField,
 * before it takes typing. After the caret is moved from code a frame is run, and only then is its
 * rectangle read.
 */
using Fernwick.Engine.Tests.TextMesh;

namespace Fernwick.Engine.Tests.TextControls;

public class TextMeshInputFieldTests
{
    /// <summary>Where the caret before character <paramref name="i"/> of the text should be: that
    /// character's pen, or the end of the last one; from its line's descender to its ascender.</summary>
    static Rect ExpectedCaret(TextMeshProUGUI text, int i)
    {
        // The index counts laid-out characters, not string units, and the text must hold at least
        // one, since the end position reads character i − 1. With nine characters, index 9 takes
        // the advance end of character 8.
        var info = text.textInfo;
        var c = i < info.characterCount ? info.characterInfo[i].layout : info.characterInfo[i - 1].layout;
        var x = i < info.characterCount ? c.origin : c.xAdvance;
        var line = info.lineInfo[c.lineIndex];
        return new Rect(x, line.baseLine + line.descender, 0f, line.ascender - line.descender);
    }

    /// <summary>
    /// Compares to three decimals and leaves the width out, as the expected rectangles have none.
    /// </summary>
    static void AssertCaretAt(Rect expected, InputFieldCaret caret)
    {
        Assert.Equal(expected.x, caret.caretRect.x, 3);
        Assert.Equal(expected.y, caret.caretRect.y, 3);
        Assert.Equal(expected.height, caret.caretRect.height, 3);
    }

    [Fact]
    public void A_click_focuses_the_field_and_typed_text_shows_in_the_text_mesh_with_the_caret_after_it()
    {
        using var scene = new TextControlScene();
        var (field, text, placeholder) = scene.Field();
        var values = new List<string>();
        field.onValueChanged.AddListener(values.Add);
        Assert.True(placeholder.enabled);

        // Typed before the field has focus, so it must reach neither the text nor the list of
        // change events checked below.
        scene.Type("ignored");
        Assert.Equal("", text.text);
        scene.Click(TextControlScene.Screen(text, Vector2.zero));
        Assert.True(field.isFocused);

        scene.Type("Fern");
        scene.Type(" wick");
        Assert.Equal(("Fern wick", "Fern wick"), (field.text, text.text));
        // One event for each typed batch, carrying the whole text so far, not one for each
        // character.
        Assert.Equal(["Fern", "Fern wick"], values);
        Assert.False(placeholder.enabled);
        Assert.Equal(9, field.caretPosition);
        Assert.True(field.caret!.caretVisible);
        AssertCaretAt(ExpectedCaret(text, 9), field.caret);
        // The expected caret comes from the same layout, so a layout with no advances would still
        // match it; this fixed bound of 50 pixels rules that out.
        Assert.True(field.caret.caretRect.x > text.rectTransform.rect.xMin + 50f, "the caret follows the glyph advances");
    }

    [Fact]
    public void The_caret_stands_at_the_pen_of_every_character_as_it_moves()
    {
        using var scene = new TextControlScene();
        var (field, text, _) = scene.Field();
        field.text = "Wide iii W";
        field.ActivateInputField();
        scene.Step();
        // Runs up to and including the length: ten characters have eleven caret places, and the
        // last one uses the advance end of the final "W".
        for (var i = 0; i <= field.text.Length; i++)
        {
            field.caretPosition = i;
            scene.Step();
            AssertCaretAt(ExpectedCaret(text, i), field.caret!);
        }
        // Proportional: "W" is wider than "i".
        Assert.True(ExpectedCaret(text, 1).x - ExpectedCaret(text, 0).x > ExpectedCaret(text, 6).x - ExpectedCaret(text, 5).x);
    }

    public static TheoryData<string, int, int, int> Lines => new()
    {
        // text, caret, line, the character the caret stands before (-1: the line's start)
        { "ab\ncd", 3, 1, 3 },
        { "ab\ncd", 2, 0, 2 },
        { "ab\n", 3, 1, -1 },
        { "ab\n\ncd", 3, 1, -1 },
    };

    [Theory]
    [MemberData(nameof(Lines))]
    public void In_multi_line_fields_the_caret_after_a_new_line_starts_the_next_line(string value, int caretIndex, int line, int before)
    {
        using var scene = new TextControlScene();
        var (field, text, _) = scene.Field(height: 120f);
        field.lineType = InputFieldLineType.MultiLineNewline;
        field.text = value;
        field.ActivateInputField();
        // Set after activation, which selects the whole text; the other way round, the selection
        // would replace this caret place.
        field.caretPosition = caretIndex;
        scene.Step();
        // The layout must have an entry for a line even when nothing follows the break, as with
        // "ab\n".
        var l = text.textInfo.lineInfo[line];
        var x = before >= 0 ? text.textInfo.characterInfo[before].layout.origin : l.x;
        AssertCaretAt(new Rect(x, l.baseLine + l.descender, 0f, l.ascender - l.descender), field.caret!);
    }

    [Fact]
    public void Chinese_text_wraps_between_characters_and_the_caret_follows_it_onto_the_next_line()
    {
        using var scene = new TextControlScene();
        var (field, text, _) = scene.Field(height: 120f, font: LayoutFonts.SansWithCjk());
        field.lineType = InputFieldLineType.MultiLineNewline;
        text.rectTransform.sizeDelta = new Vector2(-240f, 0f); // 60 wide: two characters of 24 per line
        scene.Click(TextControlScene.Screen(text, Vector2.zero));
        scene.Type("你好世界");
        Assert.Equal("你好世界", text.text);
        var info = text.textInfo;
        // Two glyphs take 48 of the 60 pixels and a third would need 72, so the text breaks after
        // the second although it has no spaces.
        Assert.Equal([0, 0, 1, 1], info.characterInfo.Select(c => c.layout.lineIndex));
        field.caretPosition = 2;
        scene.Step();
        // No line break character separates the lines, so index 2 could mean the end of the first
        // or the start of the second; the start of the second is expected.
        AssertCaretAt(ExpectedCaret(text, 2), field.caret!);
        // Y grows upwards, so a caret on the second line has its bottom edge below that of the
        // first.
        Assert.True(field.caret!.caretRect.y < info.lineInfo[0].baseLine + info.lineInfo[0].descender, "on the second line");
    }

    [Fact]
    public void A_click_places_the_caret_at_the_nearer_edge_of_the_character_under_the_pointer()
    {
        using var scene = new TextControlScene();
        var (field, text, _) = scene.Field();
        field.text = "Mitten";
        // Focuses the field first, so the clicks in the loop test caret placement alone.
        scene.Click(TextControlScene.Screen(text, Vector2.zero));
        Assert.True(field.isFocused);
        var info = text.textInfo;
        var m = info.characterInfo[0].layout;
        // Half way between descender and ascender, so the click is well inside the line vertically
        // and only x decides the result.
        var middle = m.baseLine + (m.ascender + m.descender) / 2f;
        // A point 30% into "M" is nearer its left edge and gives 0, while 70% is nearer the right
        // and gives 1. Just past the origin of character 3 gives 3, and a point far right of the
        // text gives its length, 6.
        foreach (var (x, expected) in new[]
                 {
                     (m.origin + (m.xAdvance - m.origin) * 0.3f, 0), (m.origin + (m.xAdvance - m.origin) * 0.7f, 1),
                     (info.characterInfo[3].layout.origin + 0.1f, 3), (text.rectTransform.rect.xMax - 1f, 6),
                 })
        {
            scene.Click(TextControlScene.Screen(text, new Vector2(x, middle)));
            Assert.Equal(expected, field.caretPosition);
        }
    }

    [Fact]
    public void Dragging_and_shift_moves_select_and_the_highlight_spans_the_selected_glyphs()
    {
        using var scene = new TextControlScene();
        var (field, text, _) = scene.Field();
        field.text = "garden bed";
        scene.Click(TextControlScene.Screen(text, Vector2.zero));
        var info = text.textInfo;
        var y = info.lineInfo[0].baseLine;
        // Half a pixel past an origin is still in the glyph's left half, so the drag runs from
        // caret 1 to caret 5 and covers characters 1 to 4, "arde".
        scene.Drag(TextControlScene.Screen(text, new Vector2(info.characterInfo[1].layout.origin + 0.5f, y)),
            TextControlScene.Screen(text, new Vector2(info.characterInfo[5].layout.origin + 0.5f, y)));
        Assert.Equal("arde", field.selectedText);
        var highlight = Assert.Single(field.caret!.selectionRects);
        Assert.Equal(info.characterInfo[1].layout.origin, highlight.xMin, 3);
        Assert.Equal(info.characterInfo[5].layout.origin, highlight.xMax, 3);
        // The caret is hidden while a range is selected.
        Assert.False(field.caret.caretVisible);

        // Drops the dragged selection and puts the caret at the end, so three shifted steps left
        // reach index 7, where "bed" begins.
        field.caretPosition = 10;
        scene.Press(KeyCode.LeftArrow, KeyCode.LeftShift);
        scene.Press(KeyCode.LeftArrow, KeyCode.LeftShift);
        scene.Press(KeyCode.LeftArrow, KeyCode.LeftShift);
        Assert.Equal("bed", field.selectedText);
        highlight = Assert.Single(field.caret.selectionRects);
        Assert.Equal(ExpectedCaret(text, 7).x, highlight.xMin, 3);
        Assert.Equal(ExpectedCaret(text, 10).x, highlight.xMax, 3);

        // Typing replaces the selected range, so "bed" gives way to "plot" and "garden " stays.
        scene.Type("plot");
        Assert.Equal("garden plot", text.text);
    }

    [Fact]
    public void A_selection_over_a_wrapped_line_is_highlighted_line_by_line()
    {
        using var scene = new TextControlScene();
        var (field, text, _) = scene.Field(height: 120f, font: LayoutFonts.SansWithCjk());
        field.lineType = InputFieldLineType.MultiLineNewline;
        // Leaves 60 of the 300 pixels, room for two characters of 24, so the four fill two lines.
        text.rectTransform.sizeDelta = new Vector2(-240f, 0f);
        field.text = "你好世界";
        field.ActivateInputField(); // selects all
        scene.Step();
        var rects = field.caret!.selectionRects;
        Assert.Equal(2, rects.Count);
        // The rectangles come in line order from the top, so the second has the lower y.
        Assert.True(rects[1].y < rects[0].y);
    }

    [Fact]
    public void Passwords_place_the_caret_over_the_asterisks_and_characters_beyond_the_basic_plane_count_two_units()
    {
        using var scene = new TextControlScene();
        var (field, text, _) = scene.Field();
        scene.Click(TextControlScene.Screen(text, Vector2.zero));
        scene.Type("a\U0001F331b");
        // The seedling is a surrogate pair: the string has 1 + 2 + 1 = 4 units, but the layout has
        // three characters.
        Assert.Equal(4, field.text.Length);
        Assert.Equal(3, text.textInfo.characterCount);
        field.caretPosition = 3; // after the seedling, before "b"
        scene.Step();
        // Caret index 3 counts string units and so matches laid-out character 2, the "b".
        AssertCaretAt(ExpectedCaret(text, 2), field.caret!);

        field.contentType = InputFieldContentType.Password;
        // One asterisk stands for each character, not for each string unit, and the text changes
        // without waiting for a frame.
        Assert.Equal("***", text.text);
        field.caretPosition = 3;
        scene.Step();
        // The field's text still has four units, so index 3 must again be mapped, now to the third
        // asterisk.
        AssertCaretAt(ExpectedCaret(text, 2), field.caret!);
    }

    [Fact]
    public void Tags_are_shown_as_typed_and_return_ends_the_edit_then_submits()
    {
        using var scene = new TextControlScene();
        var (field, text, _) = scene.Field();
        // Switched on so that the later check shows the field itself turning it off.
        text.richText = true;
        var events = new List<string>();
        field.onEndEdit.AddListener(s => events.Add("end " + s));
        field.onSubmit.AddListener(s => events.Add("submit " + s));
        scene.Click(TextControlScene.Screen(text, Vector2.zero));
        scene.Type("<b>x");
        Assert.False(text.richText);
        // All four typed characters are laid out; had the tag been parsed, only "x" would be left.
        Assert.Equal(4, text.textInfo.characterCount);
        AssertCaretAt(ExpectedCaret(text, 4), field.caret!);

        scene.Type("\n");
        Assert.False(field.isFocused);
        // The order matters: the edit ends before the submit is raised, and both carry the text
        // with its tag and without the return.
        Assert.Equal(["end <b>x", "submit <b>x"], events);
    }

    [Fact]
    public void Font_and_size_reach_the_text_and_the_placeholder_and_the_limit_holds()
    {
        using var scene = new TextControlScene();
        var (field, text, placeholder) = scene.Field();
        var mono = TextFonts.Mono();
        field.fontAsset = mono;
        field.pointSize = 30f;
        // Both texts take the font and size straight from the setters, with no frame in between.
        Assert.Equal((mono, mono), (text.font, placeholder.font));
        Assert.Equal((30f, 30f, 30f), (text.fontSize, placeholder.fontSize, field.pointSize));
        Assert.Same(text, field.textMeshComponent);

        field.characterLimit = 3;
        scene.Click(TextControlScene.Screen(text, Vector2.zero));
        // Typed as one batch of five, of which the first three fit the limit and the rest are
        // dropped.
        scene.Type("12345");
        Assert.Equal("123", text.text);
        // Mono: every advance is the same, so the caret stands three advances from the start.
        var first = text.textInfo.characterInfo[0].layout;
        // Measured from the first glyph, so the check needs no font numbers.
        var advance = first.xAdvance - first.origin;
        Assert.Equal(text.textInfo.lineInfo[0].x + 3 * advance, field.caret!.caretRect.x, 3);
    }
}
