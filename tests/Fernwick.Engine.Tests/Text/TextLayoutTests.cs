/*
 * Checks the line breaking, alignment, spacing, overflow, auto-sizing and geometry that
 * TextLayoutEngine.Layout gives for plain and tagged text. Expected positions come from
 * LayoutFonts.Measure, which adds up the font's own advances and kerning, so no pixel values are
 * tied to a font. Tests often set the rectangle just wider than a measured string, which makes the
 * break point certain. The y axis points up: later lines have smaller baselines, and descentLine
 * is negative.
 */
namespace Fernwick.Engine.Tests.TextMesh;

public class TextLayoutTests
{
    const float Size = 32f;

    /// <summary>
    /// The default height of 1000 leaves room for the short texts here, so the width alone decides
    /// the breaks unless a test passes a height or sets another rectangle.
    /// </summary>
    static TextLayoutSettings Settings(FontAsset font, float width, float height = 1000f) => new()
    {
        font = font, fontSize = Size, rect = new Rect(0, 0, width, height),
    };

    [Fact]
    public void A_known_string_breaks_at_spaces_and_places_characters_by_advance_and_kerning()
    {
        var font = TextFonts.Sans();
        var (_, firstWidth) = LayoutFonts.Measure(font, "AVAST ye", Size);
        // One spare pixel holds "AVAST ye" but not the next word. The space after "ye" must not
        // start the second line, since LineText trims only the end of a line.
        var result = TextLayoutEngine.Layout("AVAST ye WAVy", Settings(font, firstWidth + 1f));

        Assert.Equal(["AVAST ye", "WAVy"], LayoutFonts.Lines(result));
        var (pen, width) = LayoutFonts.Measure(font, "WAVy", Size);
        var line = result.lines[1];
        for (var k = 0; k < "WAVy".Length; k++)
            Assert.Equal(pen[k], result.characters[line.firstCharacterIndex + k].origin, 3);
        Assert.Equal(width, line.width, 3);
        Assert.True(font.GetKerning('A', 'V') < 0, "the fixture pair is kerned");
        // One line below the other by the font's line height at the size.
        Assert.Equal(font.faceInfo.lineHeight * font.ScaleFor(Size), result.lines[0].baseLine - result.lines[1].baseLine, 3);
        // The preferred width is that of the text on a single line, although this layout wrapped
        // it.
        Assert.Equal(LayoutFonts.Measure(font, "AVAST ye WAVy", Size).width, result.preferredWidth, 3);
        // Two lines need two line heights less one gap, because no gap follows the last line.
        Assert.Equal(2 * font.faceInfo.lineHeight * font.ScaleFor(Size) - font.faceInfo.lineGap * font.ScaleFor(Size), result.preferredHeight, 3);
    }

    [Fact]
    public void A_word_longer_than_the_width_is_split_where_it_overflows()
    {
        var font = TextFonts.Sans();
        var (_, width) = LayoutFonts.Measure(font, "abcd", Size);
        // Half a pixel absorbs rounding but is too little for a fifth letter. With no space to
        // break at, the word has to split after "abcd".
        var result = TextLayoutEngine.Layout("abcdefgh", Settings(font, width + 0.5f));
        Assert.Equal(["abcd", "efgh"], LayoutFonts.Lines(result));
    }

    [Fact]
    public void Without_wrapping_only_new_lines_and_br_break()
    {
        var font = TextFonts.Sans();
        // The width of 10 is far too small for "one two" at this size, so any wrapping still
        // active would show up.
        var settings = Settings(font, 10f);
        settings.wrapping = false;
        var result = TextLayoutEngine.Layout("one two\nthree<br>four", settings);
        Assert.Equal(["one two", "three", "four"], LayoutFonts.Lines(result));
    }

    [Theory]
    [InlineData(TextHorizontalAlignment.Left)]
    [InlineData(TextHorizontalAlignment.Center)]
    [InlineData(TextHorizontalAlignment.Right)]
    public void Horizontal_alignment_offsets_each_line(TextHorizontalAlignment alignment)
    {
        var font = TextFonts.Sans();
        var settings = Settings(font, 300f);
        settings.rect = new Rect(10, 0, 300, 100);
        settings.horizontalAlignment = alignment;
        var result = TextLayoutEngine.Layout("Hello", settings);
        var (_, width) = LayoutFonts.Measure(font, "Hello", Size);
        var expected = alignment switch
        {
            TextHorizontalAlignment.Center => 10 + (300 - width) / 2,
            TextHorizontalAlignment.Right => 310 - width,
            _ => 10f,
        };
        Assert.Equal(expected, result.characters[0].origin, 3);
        Assert.Equal(expected, result.lines[0].x, 3);
    }

    [Theory]
    [InlineData(TextVerticalAlignment.Top)]
    [InlineData(TextVerticalAlignment.Middle)]
    [InlineData(TextVerticalAlignment.Bottom)]
    [InlineData(TextVerticalAlignment.Baseline)]
    public void Vertical_alignment_places_the_baseline(TextVerticalAlignment alignment)
    {
        var font = TextFonts.Sans();
        var settings = Settings(font, 300f);
        settings.rect = new Rect(0, 20, 300, 200);
        settings.verticalAlignment = alignment;
        var result = TextLayoutEngine.Layout("Hello", settings);
        var scale = font.ScaleFor(Size);
        var ascent = font.faceInfo.ascentLine * scale;
        var descent = font.faceInfo.descentLine * scale;
        // The rectangle runs from y 20 to 220 with its centre at 120. With an ascent of 30 and a
        // descent of -8, Top gives 190, Middle 120 + 19 - 30 = 109 and Bottom 28. Baseline puts
        // the baseline itself on the centre.
        var expected = alignment switch
        {
            TextVerticalAlignment.Top => 220 - ascent,
            TextVerticalAlignment.Middle => 120 + (ascent - descent) / 2 - ascent,
            TextVerticalAlignment.Bottom => 20 - descent,
            _ => 120f,
        };
        Assert.Equal(expected, result.lines[0].baseLine, 3);
        Assert.Equal(expected, result.characters[0].baseLine, 3);
    }

    [Fact]
    public void Justified_lines_reach_both_edges_except_a_paragraphs_last()
    {
        var font = TextFonts.Sans();
        var (_, width) = LayoutFonts.Measure(font, "aa bb cc", Size);
        // The extra 20 is too little for a space and "dd", so the first line breaks after "cc" and
        // has 20 to share between its two spaces.
        var settings = Settings(font, width + 20f);
        settings.horizontalAlignment = TextHorizontalAlignment.Justified;
        var result = TextLayoutEngine.Layout("aa bb cc dd ee", settings);
        Assert.Equal(["aa bb cc", "dd ee"], LayoutFonts.Lines(result));
        var first = result.lines[0];
        var lastInk = result.characters[first.firstCharacterIndex + "aa bb cc".Length - 1];
        // The right edge is checked on the last letter, not on the last character of the line,
        // because a trailing space must take no share of the spare width.
        Assert.Equal(width + 20f, lastInk.xAdvance, 3);
        Assert.Equal(0f, result.characters[first.firstCharacterIndex].origin, 3);
        // The spare width went into the two spaces equally: "bb" moved by 10.
        Assert.Equal(LayoutFonts.Measure(font, "aa bb cc", Size).pen[3] + 10f, result.characters[3].origin, 3);
        var second = result.lines[1];
        // The last line keeps its natural spacing, so "ee" starts where Measure puts it.
        Assert.Equal(LayoutFonts.Measure(font, "dd ee", Size).pen[3], result.characters[second.firstCharacterIndex + 3].origin, 3);
    }

    [Fact]
    public void Character_spacing_adds_after_every_character_and_line_spacing_between_lines()
    {
        var font = TextFonts.Sans();
        var settings = Settings(font, 1000f);
        settings.characterSpacing = 3f;
        settings.lineSpacing = 7f;
        var result = TextLayoutEngine.Layout("AVA\nb", settings);
        var (pen, _) = LayoutFonts.Measure(font, "AVA", Size, 3f);
        // The third character's pen already contains two spacings, 2 × 3 = 6, on top of the
        // advances and the kerning.
        Assert.Equal(pen[2], result.characters[2].origin, 3);
        Assert.Equal(font.faceInfo.lineHeight * font.ScaleFor(Size) + 7f, result.lines[0].baseLine - result.lines[1].baseLine, 3);
    }

    [Fact]
    public void Chinese_breaks_between_any_two_characters_but_not_before_closing_punctuation()
    {
        var font = LayoutFonts.SansWithCjk();
        var em = LayoutFonts.Advance(font, '你', 20f);
        // The width takes four characters and half a pixel. This relies on the fixture's Chinese
        // characters sharing the advance of the one measured.
        var settings = Settings(font, 4 * em + 0.5f);
        settings.fontSize = 20f;
        Assert.Equal(["你好世界", "中文字体", "测试"], LayoutFonts.Lines(TextLayoutEngine.Layout("你好世界中文字体测试", settings)));
        // Four characters would fit on the first line, but then the comma would open the second.
        // The break moves back by one, so the character before the comma goes down with it.
        Assert.Equal(["你好世", "界，中文"], LayoutFonts.Lines(TextLayoutEngine.Layout("你好世界，中文", settings)));
        // Latin words next to Chinese break at the boundary, not inside the word.
        var (_, hi) = LayoutFonts.Measure(font, "hi", 20f);
        settings.rect = new Rect(0, 0, 2 * em + hi + 0.5f, 1000);
        Assert.Equal(["你好hi", "世界"], LayoutFonts.Lines(TextLayoutEngine.Layout("你好hi世界", settings)));
    }

    [Fact]
    public void Glyphs_from_a_fallback_carry_their_source_and_missing_glyphs_and_spaces_are_not_visible()
    {
        var cjk = LayoutFonts.Cjk();
        var font = TextFonts.Sans();
        font.fallbackFontAssets.Add(cjk);
        var result = TextLayoutEngine.Layout("a 你", Settings(font, 1000f));
        Assert.Same(font, result.characters[0].fontAsset);
        Assert.False(result.characters[1].isVisible);
        Assert.Same(cjk, result.characters[2].fontAsset);
        Assert.True(result.characters[2].isVisible);

        // Without a fallback the character has no source font and is not drawn, and the text after
        // it must still be laid out as usual.
        var alone = TextLayoutEngine.Layout("a你b", Settings(TextFonts.Sans(), 1000f));
        Assert.False(alone.characters[1].isVisible);
        Assert.Null(alone.characters[1].fontAsset);
        Assert.True(alone.characters[2].isVisible);
    }

    [Fact]
    public void Ellipsis_ends_a_cut_line_within_the_width()
    {
        var font = TextFonts.Sans();
        var (_, width) = LayoutFonts.Measure(font, "The quick", Size);
        // The width is exactly that of "The quick", so the ellipsis fits only if some of those
        // letters give way.
        var settings = Settings(font, width);
        settings.wrapping = false;
        settings.overflow = TextOverflowMode.Ellipsis;
        var result = TextLayoutEngine.Layout("The quick brown fox", settings);
        Assert.True(result.isTruncated);
        var last = result.characters[^1];
        Assert.Equal(0x2026u, last.unicode);
        Assert.True(last.xAdvance <= width + 0.01f);
        var kept = new string([.. result.characters[..^1].Select(c => (char)c.unicode)]);
        // What is kept must be a true prefix, and the minimum of 5 characters rules out a result
        // that cuts far too much.
        Assert.True("The quick".StartsWith(kept, StringComparison.Ordinal) && kept.Length >= 5, kept);
        // The longest prefix that leaves room for the ellipsis.
        var ellipsis = LayoutFonts.Advance(font, 0x2026, Size);
        Assert.True(LayoutFonts.Measure(font, kept.TrimEnd(), Size).width + ellipsis <= width + 0.01f);
        // The ellipsis has a width of its own, so fewer than the nine characters of "The quick"
        // are kept and this range stays inside the string.
        var longer = "The quick"[..(kept.Length + 1)];
        var (pen, _) = LayoutFonts.Measure(font, longer, Size);
        // One more letter plus the ellipsis must pass the width, which proves the cut was not made
        // too early. A following space is exempt, since the space before an ellipsis may be
        // dropped.
        Assert.True(pen[^1] + LayoutFonts.Advance(font, longer[^1], Size) + ellipsis > width || longer.EndsWith(' '));
    }

    [Theory]
    [InlineData(TextOverflowMode.Overflow, 3, false)]
    [InlineData(TextOverflowMode.Truncate, 1, false)]
    [InlineData(TextOverflowMode.Ellipsis, 1, true)]
    public void Lines_past_the_height_follow_the_overflow_mode(TextOverflowMode mode, int lines, bool endsInEllipsis)
    {
        var font = TextFonts.Sans();
        var lineHeight = font.faceInfo.lineHeight * font.ScaleFor(Size);
        var (_, width) = LayoutFonts.Measure(font, "one two", Size);
        // The text wraps into three lines of "one two" and the height holds one and a half.
        // Overflow keeps all three, while the other two modes keep only the line that fits whole.
        var settings = Settings(font, width + 1f, lineHeight * 1.5f);
        settings.overflow = mode;
        var result = TextLayoutEngine.Layout("one two one two one two", settings);
        Assert.Equal(lines, result.lines.Length);
        Assert.Equal(endsInEllipsis, result.characters[^1].unicode == 0x2026);
        Assert.Equal(mode != TextOverflowMode.Overflow, result.isTruncated);
    }

    [Fact]
    public void Auto_size_picks_the_largest_size_that_fits()
    {
        var font = TextFonts.Sans();
        var settings = Settings(font, 200f, 100f);
        settings.wrapping = false;
        settings.autoSize = true;
        settings.minFontSize = 8f;
        settings.maxFontSize = 100f;
        var parsed = RichTextParser.Parse("Hello world");
        var result = TextLayoutEngine.Layout(parsed, settings);
        Assert.InRange(result.fontSize, 8f, 100f);
        Assert.True(TextLayoutEngine.Fits(parsed, result.fontSize, settings));
        // Fitting at the chosen size and failing 0.1 above it bounds the error of the size search
        // to less than 0.1.
        Assert.False(TextLayoutEngine.Fits(parsed, result.fontSize + 0.1f, settings));
        Assert.True(result.characters.Max(c => c.xAdvance) <= 200.01f);
        // Width-bound here: the line is just under 200 pixels wide.
        Assert.Equal(200f, LayoutFonts.Measure(font, "Hello world", result.fontSize).width, 0);

        // The text would fit at a larger size, so now the upper limit decides and must be returned
        // exactly.
        settings.maxFontSize = 10f;
        Assert.Equal(10f, TextLayoutEngine.Layout(parsed, settings).fontSize);
    }

    [Fact]
    public void Max_visible_characters_hides_the_rest_without_moving_anything()
    {
        var font = TextFonts.Sans();
        var settings = Settings(font, 1000f);
        var all = TextLayoutEngine.Layout("abc def", settings);
        settings.maxVisibleCharacters = 3;
        var some = TextLayoutEngine.Layout("abc def", settings);
        // The space at index 3 counts towards the limit like any other character, and it would be
        // invisible even without one.
        Assert.Equal([true, true, true, false, false, false, false], some.characters.Select(c => c.isVisible));
        // Hidden characters keep their quads, so text can be revealed step by step without lines
        // shifting or breaking anew.
        Assert.Equal(all.characters.Select(c => c.topLeft), some.characters.Select(c => c.topLeft));
    }

    [Fact]
    public void Words_are_runs_between_spaces_and_each_chinese_character()
    {
        var result = TextLayoutEngine.Layout("ab cd 你好。x", Settings(LayoutFonts.SansWithCjk(), 1000f));
        // One char per laid-out character keeps this array aligned with the character indices
        // stored in the words.
        var text = result.characters.Select(c => (char)c.unicode).ToArray();
        // The last index of a word is inclusive, while the end of a C# range is not, hence the +
        // 1.
        var words = result.words.Select(w => new string(text[w.firstCharacterIndex..(w.lastCharacterIndex + 1)]));
        // Closing punctuation belongs to the character before it, so the full stop joins that word
        // and 'x' starts a new one.
        Assert.Equal(["ab", "cd", "你", "好。", "x"], words);
    }

    [Fact]
    public void Quads_are_the_glyph_quads_scaled_to_the_size_at_the_pen()
    {
        var font = TextFonts.Sans();
        var result = TextLayoutEngine.Layout("<i>I</i>I", Settings(font, 1000f));
        font.TryGetGlyph('I', out var glyph, out _);
        var s = font.ScaleFor(Size);
        var plain = result.characters[1];
        // The glyph quad is relative to the pen and in the font's sampling units. It is scaled
        // first and then moved to the character's origin and baseline.
        Assert.Equal(plain.origin + glyph.quad.xMin * s, plain.bottomLeft.x, 3);
        Assert.Equal(plain.baseLine + glyph.quad.yMax * s, plain.topRight.y, 3);
        var italic = result.characters[0];
        // The slant moves the top corners to the right of the bottom ones, whereas in an upright
        // quad they share the same x.
        Assert.True(italic.topLeft.x > italic.bottomLeft.x, "italic leans right");
    }
}
