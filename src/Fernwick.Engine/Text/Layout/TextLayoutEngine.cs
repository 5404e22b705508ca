/*
 * Runs a fixed pipeline over the parsed elements: Measure fills arrays with sizes in pixels,
 * BreakLines groups element indices into lines, Stack places the baselines, Truncate cuts what
 * does not fit, and Build turns the rest into placed characters. The arrays of Measured are
 * indexed by element and stay unchanged after Measure, while Truncate and FitEllipsis edit the
 * Line objects in place, so widths and stacks are computed again after them. Auto-size goes
 * through Fits, which repeats the first three steps for each size tried. Coordinates are y up:
 * baselines go down from the top as negative numbers.
 */
namespace Fernwick.Engine;

/// <summary>
/// Lays parsed text out in a rectangle: measures every element with its font (fallbacks included),
/// breaks lines, fits (auto-size, truncation, ellipsis), aligns, and produces character, line, word
/// and link information. Shared by the world and UI text components.
/// </summary>
public static class TextLayoutEngine
{
    /// <summary>
    /// Slack for the width and height tests, so that rounding in summed floats does not push out a
    /// line that fits exactly.
    /// </summary>
    const float Epsilon = 0.001f;
    const uint Ellipsis = 0x2026;
    /// <summary>
    /// Sideways shift per unit of height: a point 10 pixels above the baseline moves 2 pixels to
    /// the right.
    /// </summary>
    const float ItalicShear = 0.2f;

    /// <summary>
    /// How far bold moves a glyph's edge outward, as a fraction of its atlas padding: the mesh draws
    /// bold with the distance-field shader's face dilation by this much, and the layout gives a bold
    /// glyph twice that much more advance (the glyph moves right by once that), so bold never crowds.
    /// </summary>
    public const float BoldDilation = 0.25f;

    public static TextLayoutResult Layout(string? text, TextLayoutSettings settings, bool richText = true) =>
        Layout(RichTextParser.Parse(text, richText), settings);

    public static TextLayoutResult Layout(ParsedText text, TextLayoutSettings settings)
    {
        var result = new TextLayoutResult();
        var font = settings.font;
        // Without a living font there are no metrics to place anything with, so the caller gets a
        // result with nothing filled in.
        if (font is null || !font.IsAlive || text is null) return result;
        var size = settings.fontSize;
        if (settings.autoSize) size = FindAutoSize(text, settings);
        // The negated test also catches NaN, which fails size > 0.
        if (!(size > 0) || !float.IsFinite(size)) size = 1f;
        var measured = Measure(text, font, size, settings);
        var lines = BreakLines(measured, settings.wrapping, settings.rect.width, settings);
        result.fontSize = size;
        // Both preferred sizes are taken before Truncate edits the lines, so they describe the
        // whole text. The height is that of the lines as broken for the rectangle; the width comes
        // from a second breaking without wrapping, where only newlines end a line.
        result.preferredHeight = Stack(measured, lines, settings).height;
        result.preferredWidth = MaxWidth(BreakLines(measured, false, 0, settings));
        if (settings.overflow != TextOverflowMode.Overflow) result.isTruncated = Truncate(measured, lines, settings);
        Build(text, measured, lines, settings, result);
        return result;
    }

    /// <summary>
    /// <paramref name="full"/> with the characters from <paramref name="maxVisibleCharacters"/> on not
    /// visible, as a layout with that limit gives (the same result when the limit is negative or
    /// shows everything), so a typewriter raising the limit needs no new layout.
    /// </summary>
    public static TextLayoutResult WithVisibleLimit(TextLayoutResult full, int maxVisibleCharacters)
    {
        ArgumentNullException.ThrowIfNull(full);
        // The limit counts laid-out characters, spaces and an added ellipsis included. This method
        // only hides, so full should come from a layout without a limit: what it hides already
        // stays hidden.
        if (maxVisibleCharacters < 0 || maxVisibleCharacters >= full.characters.Length) return full;
        // Copied so that full keeps its own visibility; the other arrays are shared by both
        // results.
        var characters = (TextCharacterInfo[])full.characters.Clone();
        for (var c = maxVisibleCharacters; c < characters.Length; c++) characters[c].isVisible = false;
        return new TextLayoutResult
        {
            characters = characters, lines = full.lines, words = full.words, links = full.links, fontSize = full.fontSize,
            isTruncated = full.isTruncated, preferredWidth = full.preferredWidth, preferredHeight = full.preferredHeight, textHeight = full.textHeight,
        };
    }

    /// <summary>The largest size between the minimum and maximum (to 1/20 pixel) at which the text fits without cutting or splitting words.</summary>
    static float FindAutoSize(ParsedText text, TextLayoutSettings settings)
    {
        // If the minimum lies above the maximum, the maximum serves as the lower bound too;
        // neither bound goes below 0.5.
        var low = MathF.Max(0.5f, MathF.Min(settings.minFontSize, settings.maxFontSize));
        var high = MathF.Max(low, settings.maxFontSize);
        if (Fits(text, high, settings)) return high;
        // Even the smallest size is too big: it is returned, and the overflow mode deals with the
        // rest.
        if (!Fits(text, low, settings)) return low;
        // low fits and high does not, and halving keeps it so; the returned low is thus a size
        // that was tested. From 10 to 40 this takes ten rounds, as 30 / 1024 is the first gap not
        // above 0.05, and each round measures the whole text again. It relies on text that fits at
        // one size also fitting at smaller ones.
        while (high - low > 0.05f)
        {
            var mid = (low + high) / 2f;
            if (Fits(text, mid, settings)) low = mid; else high = mid;
        }
        return low;
    }

    /// <summary>Whether the text fits the rectangle at <paramref name="size"/>: every line within the width, no word split, the lines within the height.</summary>
    public static bool Fits(ParsedText text, float size, TextLayoutSettings settings)
    {
        var font = settings.font;
        if (font is null || !font.IsAlive) return true;
        var measured = Measure(text, font, size, settings);
        var lines = BreakLines(measured, settings.wrapping, settings.rect.width, settings);
        // Checked apart from the width, because wrapping cuts a long word into lines that do fit.
        // The width test is still needed for an item wider than the rectangle, which can stand
        // alone on a line without counting as a split.
        if (lines.Any(l => l.splitWord)) return false;
        if (MaxWidth(lines) > settings.rect.width + Epsilon) return false;
        return Stack(measured, lines, settings).height <= settings.rect.height + Epsilon;
    }

    /// <summary>
    /// Results of Measure, one entry per element, with lengths in pixels at that element's own
    /// size. Descenders are negative below the baseline. glyph has a meaning only where source is
    /// set; newlines, tabs and sprites have no source.
    /// </summary>
    sealed class Measured
    {
        public required TextElement[] elements;
        public required float[] advance, kerning, ascender, descender, gap, size, scale;
        public required FontGlyph[] glyph;
        public required FontAsset?[] source;
        public required TextSpriteCharacter?[] sprite;
        public required TextSpriteAsset?[] spriteSource;
        public required FontAsset font;
        public required float baseSize;
    }

    /// <summary>
    /// items holds element indices in text order, and later steps only remove from its end, so
    /// neighbours stay neighbours and their kerning stays valid. width is the one found when
    /// breaking; it is not updated when items go, so Build measures again.
    /// </summary>
    sealed class Line
    {
        public List<int> items = [];
        public bool paragraphEnd;
        public bool splitWord;
        public bool ellipsis;
        public float width;
    }

    static Measured Measure(ParsedText text, FontAsset font, float baseSize, TextLayoutSettings settings)
    {
        var n = text.elements.Count;
        var m = new Measured
        {
            elements = [.. text.elements], advance = new float[n], kerning = new float[n], ascender = new float[n],
            descender = new float[n], gap = new float[n], size = new float[n], scale = new float[n],
            glyph = new FontGlyph[n], source = new FontAsset?[n], font = font, baseSize = baseSize,
            sprite = new TextSpriteCharacter?[n], spriteSource = new TextSpriteAsset?[n],
        };
        for (var i = 0; i < n; i++)
        {
            var e = m.elements[i];
            var size = e.size.Resolve(baseSize);
            m.size[i] = size;
            // A character from a fallback font brings that font's metrics, so it can make its line
            // taller.
            var metricsFont = font;
            var spriteScale = 0f;
            if (e.isSprite)
            {
                // Also the width kept free for a sprite that is not found.
                var ascent = font.faceInfo.ascentLine * font.ScaleFor(size);
                if (settings.spriteAsset is { } table && table.TryGetSprite(e.spriteIndex, e.spriteName, out var picture, out var pictureSource))
                {
                    // Pixels per texel: a picture of the table's reference height is one ascent tall.
                    spriteScale = ascent / pictureSource.referenceHeight * (float.IsFinite(picture.scale) && picture.scale > 0f ? picture.scale : 1f);
                    m.sprite[i] = picture;
                    m.spriteSource[i] = pictureSource;
                    m.advance[i] = picture.advance * spriteScale;
                }
                else m.advance[i] = ascent;
            }
            else if (e.unicode is not ('\n' or '\t') && font.TryGetGlyph(e.unicode, out var glyph, out var source) && source is not null)
            {
                m.glyph[i] = glyph;
                m.source[i] = source;
                metricsFont = source;
                m.advance[i] = glyph.advance * source.ScaleFor(size);
                // With a padding of 8 and a font scale of 0.5, BoldShift is 0.25 × 8 × 0.5 = 1
                // pixel, so the advance grows by 2. Glyphs without ink, such as spaces, keep
                // theirs.
                if ((e.style & FontStyles.Bold) != 0 && glyph.isVisible) m.advance[i] += 2f * BoldShift(source, size);
                // Kerning is stored on the right glyph of a pair, and only when both come from the
                // same font at the same size, as the value belongs to one font and is scaled by
                // one size. It needs element i - 1 to be measured already.
                if (i > 0 && m.source[i - 1] == source && m.size[i - 1] == size)
                    m.kerning[i] = source.GetKerning(m.elements[i - 1].unicode, e.unicode) * source.ScaleFor(size);
            }
            else if (e.unicode == '\t' && font.TryGetGlyph(' ', out var space, out var spaceSource) && spaceSource is not null)
            {
                // A tab is a fixed four spaces wide and does not align to columns. Its source
                // stays null, so nothing is drawn for it.
                m.advance[i] = 4 * space.advance * spaceSource.ScaleFor(size);
            }
            var scale = metricsFont.ScaleFor(size);
            m.scale[i] = scale;
            m.ascender[i] = metricsFont.faceInfo.ascentLine * scale;
            m.descender[i] = metricsFont.faceInfo.descentLine * scale;
            m.gap[i] = metricsFont.faceInfo.lineGap * scale;
            if (m.sprite[i] is { } p)
            {
                // For a sprite, scale holds pixels per texel instead of the font's scale. The
                // picture can only enlarge the font's extents, so a small one does not shrink its
                // line.
                m.scale[i] = spriteScale;
                m.ascender[i] = MathF.Max(m.ascender[i], p.bearingY * spriteScale);
                m.descender[i] = MathF.Min(m.descender[i], (p.bearingY - p.height) * spriteScale);
            }
        }
        return m;
    }

    /// <summary>How far bold moves each edge of a glyph of <paramref name="source"/> at <paramref name="size"/>, in pixels.</summary>
    static float BoldShift(FontAsset source, float size) => BoldDilation * source.atlasPadding * source.ScaleFor(size);

    /// <summary>
    /// Greedy: takes items until one does not fit, then goes back to the last allowed break. With
    /// advances of 10 and a width of 40, "ab cd" overflows at 'd' (40 + 10); lastBreak is 3, so the
    /// lines are "ab " and "cd".
    /// </summary>
    static List<Line> BreakLines(Measured m, bool wrap, float width, TextLayoutSettings settings)
    {
        var lines = new List<Line>();
        var n = m.elements.Length;
        var start = 0;
        while (start < n)
        {
            var line = new Line();
            var x = 0f;
            // Index of the item that would start the next line, -1 while this line has no allowed
            // break.
            var lastBreak = -1;
            var end = n;
            var next = n;
            for (var i = start; i < n; i++)
            {
                var u = m.elements[i].unicode;
                if (!m.elements[i].isSprite && u == '\n')
                {
                    // The newline belongs to the line it ends, so it gets a character in the
                    // result unless truncation cuts it.
                    end = next = i + 1;
                    line.paragraphEnd = true;
                    break;
                }
                // Kerning refers to the item before, which is on another line when i is the first;
                // PenPositions skips it in the same way.
                var kern = i > start ? m.kerning[i] : 0f;
                // Spaces do not trigger a break: they may run past the width, and the break falls
                // behind them.
                if (!IsSpace(m, i))
                {
                    if (i > start && !IsSpace(m, i - 1) && LineBreakRules.CanBreakBetween(m.elements[i - 1].unicode, u)) lastBreak = i;
                    // i > start lets a line take at least one item however narrow the width is;
                    // without it start would not advance and the outer loop would not end.
                    if (wrap && i > start && x + kern + m.advance[i] > width + Epsilon)
                    {
                        if (lastBreak > start) end = next = lastBreak;
                        else { end = next = i; line.splitWord = true; }
                        break;
                    }
                }
                else lastBreak = i + 1;
                x += kern + m.advance[i] + settings.characterSpacing;
            }
            if (end == n) line.paragraphEnd = true;
            for (var i = start; i < end; i++) line.items.Add(i);
            line.width = Width(m, line.items, settings.characterSpacing);
            lines.Add(line);
            start = next;
        }
        // Text that is empty or ends in a newline gets one more line without items, so "a\n" is
        // two lines high and empty text one.
        if (n == 0 || (!m.elements[n - 1].isSprite && m.elements[n - 1].unicode == '\n')) lines.Add(new Line { paragraphEnd = true });
        return lines;
    }

    /// <summary>
    /// A newline counts as space, so it does not add to a line's width and goes when trailing
    /// spaces are cut before an ellipsis.
    /// </summary>
    static bool IsSpace(Measured m, int i) => !m.elements[i].isSprite && (LineBreakRules.IsWhiteSpace(m.elements[i].unicode) || m.elements[i].unicode == '\n');

    /// <summary>The pen x of each item of a line, from 0.</summary>
    static float[] PenPositions(Measured m, List<int> items, float spacing)
    {
        var pen = new float[items.Count];
        var x = 0f;
        for (var k = 0; k < items.Count; k++)
        {
            if (k > 0) x += m.kerning[items[k]];
            pen[k] = x;
            x += m.advance[items[k]] + spacing;
        }
        return pen;
    }

    /// <summary>
    /// Spaces and the spacing behind the last glyph do not count, so trailing ones do not move
    /// centred or right-aligned text. The largest right edge is taken because, with negative
    /// spacing, the last item need not reach furthest.
    /// </summary>
    static float Width(Measured m, List<int> items, float spacing)
    {
        var pen = PenPositions(m, items, spacing);
        var width = 0f;
        for (var k = 0; k < items.Count; k++)
            if (!IsSpace(m, items[k])) width = MathF.Max(width, pen[k] + m.advance[items[k]]);
        return width;
    }

    static float MaxWidth(List<Line> lines) => lines.Count == 0 ? 0f : lines.Max(l => l.width);

    /// <summary>Baselines from the top (0, going negative) and the total height.</summary>
    static (float[] baselines, float[] ascenders, float[] descenders, float height) Stack(Measured m, List<Line> lines, TextLayoutSettings settings, int count = -1)
    {
        if (count < 0) count = lines.Count;
        var baselines = new float[count];
        var asc = new float[count];
        var desc = new float[count];
        var gaps = new float[count];
        var baseScale = m.font.ScaleFor(m.baseSize);
        for (var k = 0; k < count; k++)
        {
            var items = lines[k].items;
            // A line has no items after a final newline or when truncation removed them. It gets
            // the main font's metrics at the base size; Max and Min below would throw on an empty
            // list.
            if (items.Count == 0)
            {
                asc[k] = m.font.faceInfo.ascentLine * baseScale;
                desc[k] = m.font.faceInfo.descentLine * baseScale;
                gaps[k] = m.font.faceInfo.lineGap * baseScale;
                continue;
            }
            asc[k] = items.Max(i => m.ascender[i]);
            desc[k] = items.Min(i => m.descender[i]);
            gaps[k] = items.Max(i => m.gap[i]);
        }
        // With two lines of ascender 10, descender -3 and gap 2, and a line spacing of 1, the
        // baselines are -10 and -10 - 3 - 2 - 10 - 1 = -26, and the height is 29. Gap and spacing
        // come between lines only, not after the last.
        for (var k = 0; k < count; k++)
            baselines[k] = k == 0 ? -asc[0] : baselines[k - 1] + desc[k - 1] - gaps[k - 1] - asc[k] - settings.lineSpacing;
        var height = count == 0 ? 0f : -(baselines[count - 1] + desc[count - 1]);
        return (baselines, asc, desc, height);
    }

    /// <summary>Leaves out what does not fit; true when anything was left out.</summary>
    static bool Truncate(Measured m, List<Line> lines, TextLayoutSettings settings)
    {
        var truncated = false;
        var rect = settings.rect;
        // Wrapped lines were already broken at the width, so only unwrapped ones are cut sideways.
        if (!settings.wrapping)
            foreach (var line in lines)
                if (line.width > rect.width + Epsilon)
                {
                    var pen = PenPositions(m, line.items, settings.characterSpacing);
                    var keep = 0;
                    while (keep < line.items.Count && (IsSpace(m, line.items[keep]) || pen[keep] + m.advance[line.items[keep]] <= rect.width + Epsilon)) keep++;
                    // keep is the length of the leading run that fits. It ends at the first item
                    // past the edge, so a narrower item further on is not kept after a hole.
                    line.items.RemoveRange(keep, line.items.Count - keep);
                    line.ellipsis = settings.overflow == TextOverflowMode.Ellipsis;
                    truncated = true;
                }
        // Stacked after the cut above, since removing a tall item can lower its line.
        var stack = Stack(m, lines, settings);
        // Lines are kept from the top while their bottom edge lies inside: with bottoms at 13 and
        // 29, a height of 28 keeps one line.
        var fitting = 0;
        while (fitting < lines.Count && -(stack.baselines[fitting] + stack.descenders[fitting]) <= rect.height + Epsilon) fitting++;
        if (fitting < lines.Count)
        {
            // Losing only empty lines, such as the one after a final newline, does not count as
            // truncation, unless no line is left.
            var droppedSomething = lines.Skip(fitting).Any(l => l.items.Count > 0) || fitting == 0;
            lines.RemoveRange(fitting, lines.Count - fitting);
            if (droppedSomething)
            {
                truncated = true;
                if (fitting > 0 && settings.overflow == TextOverflowMode.Ellipsis) lines[fitting - 1].ellipsis = true;
            }
        }
        // Done last, when it is settled which lines stay and which of them end in an ellipsis.
        foreach (var line in lines)
            if (line.ellipsis) FitEllipsis(m, line, settings);
        return truncated;
    }

    /// <summary>Drops trailing characters until the ellipsis fits the width after the last kept one.</summary>
    static void FitEllipsis(Measured m, Line line, TextLayoutSettings settings)
    {
        if (!m.font.TryGetGlyph(Ellipsis, out var glyph, out var source) || source is null)
        {
            // Without the glyph the line stays cut but shows no ellipsis.
            line.ellipsis = false;
            return;
        }
        // JustifyExtra leaves paragraph ends alone, so a line with an ellipsis is not stretched
        // past the room tested here.
        line.paragraphEnd = true;
        // With five glyphs of 10, an ellipsis of 10 and a width of 50, the end is 50 + 10 = 60;
        // one glyph goes, and 40 + 10 fits. Size and end are worked out again in each round,
        // because the ellipsis takes the size of the last kept item. An emptied line keeps its
        // ellipsis even if that alone is too wide.
        while (true)
        {
            while (line.items.Count > 0 && IsSpace(m, line.items[^1])) line.items.RemoveAt(line.items.Count - 1);
            var size = line.items.Count > 0 ? m.size[line.items[^1]] : m.baseSize;
            var advance = glyph.advance * source.ScaleFor(size);
            var pen = PenPositions(m, line.items, settings.characterSpacing);
            var end = line.items.Count == 0 ? 0f : pen[^1] + m.advance[line.items[^1]] + settings.characterSpacing;
            if (line.items.Count == 0 || end + advance <= settings.rect.width + Epsilon) return;
            line.items.RemoveAt(line.items.Count - 1);
        }
    }

    static void Build(ParsedText text, Measured m, List<Line> lines, TextLayoutSettings settings, TextLayoutResult result)
    {
        var rect = settings.rect;
        var stack = Stack(m, lines, settings);
        // The y of the text's upper edge. For Baseline the first ascender is added here and
        // cancels out against the first baseline, which so lands on the rectangle's centre.
        var top = settings.verticalAlignment switch
        {
            TextVerticalAlignment.Middle => rect.center.y + stack.height / 2f,
            TextVerticalAlignment.Bottom => rect.yMin + stack.height,
            TextVerticalAlignment.Baseline => rect.center.y + (lines.Count > 0 ? stack.ascenders[0] : 0f),
            _ => rect.yMax,
        };
        result.textHeight = stack.height;
        var characters = new List<TextCharacterInfo>(m.elements.Length + 1); // sized up front: the struct is large, regrowing copies it
        var lineInfos = new List<TextLineInfo>();
        for (var k = 0; k < lines.Count; k++)
        {
            var line = lines[k];
            var baseline = top + stack.baselines[k];
            var pen = PenPositions(m, line.items, settings.characterSpacing);
            // Measured from the items that are left, as line.width still holds the value from
            // before truncation.
            var width = Width(m, line.items, settings.characterSpacing);
            // An index into the output, which differs from the element index once items were cut
            // or an ellipsis was added.
            var first = characters.Count;
            var x0 = settings.horizontalAlignment switch
            {
                TextHorizontalAlignment.Center => rect.xMin + (rect.width - width) / 2f,
                TextHorizontalAlignment.Right => rect.xMax - width,
                _ => rect.xMin,
            };
            var extra = JustifyExtra(m, line, width, settings, out var perSpace);
            var shift = 0f;
            for (var j = 0; j < line.items.Count; j++)
            {
                var i = line.items[j];
                characters.Add(Character(m, i, x0 + pen[j] + shift, baseline, k, settings));
                // shift adds up along the line, so a character moves by the widened gaps before
                // it. Without spaces to widen, the gaps between neighbouring items take the extra.
                if (extra > 0 && j < line.items.Count - 1 && (perSpace ? IsSpace(m, i) : !IsSpace(m, i) && !IsSpace(m, line.items[j + 1]))) shift += extra;
            }
            if (line.ellipsis && m.font.TryGetGlyph(Ellipsis, out var glyph, out var source) && source is not null)
            {
                var last = line.items.Count > 0 ? line.items[^1] : -1;
                // The same end position that FitEllipsis tested. There is no justify shift to add,
                // as a line with an ellipsis is a paragraph end.
                var x = line.items.Count == 0 ? x0 : x0 + pen[^1] + m.advance[last] + settings.characterSpacing;
                characters.Add(EllipsisCharacter(m, last, glyph, source, x, baseline, k, settings));
                width = x + glyph.advance * source.ScaleFor(last >= 0 ? m.size[last] : m.baseSize) - x0;
            }
            if (extra > 0) width = rect.width;
            // The range is inclusive, so a line without characters has a last index one below its
            // first.
            lineInfos.Add(new TextLineInfo(first, characters.Count - 1, stack.ascenders[k], stack.descenders[k], baseline, width, x0));
        }
        var all = characters.ToArray();
        // A negative limit means no limit. Hidden characters keep their place, so the text does
        // not move as the limit rises.
        if (settings.maxVisibleCharacters >= 0)
            for (var c = settings.maxVisibleCharacters; c < all.Length; c++) all[c].isVisible = false;
        result.characters = all;
        result.lines = [.. lineInfos];
        result.words = Words(all);
        result.links = Links(text, all);
    }

    /// <summary>
    /// Returns the pixels to add per gap, and in perSpace which gaps those are. With 12 spare
    /// pixels, three inner spaces get 4 each; five glyphs without spaces, such as CJK text, get 3
    /// in each of their four gaps.
    /// </summary>
    static float JustifyExtra(Measured m, Line line, float width, TextLayoutSettings settings, out bool perSpace)
    {
        perSpace = true;
        if (settings.horizontalAlignment != TextHorizontalAlignment.Justified || line.paragraphEnd || line.items.Count < 2) return 0f;
        var spare = settings.rect.width - width;
        if (spare <= 0) return 0f;
        var lastInk = line.items.FindLastIndex(i => !IsSpace(m, i));
        var firstInk = line.items.FindIndex(i => !IsSpace(m, i));
        // One item or none cannot be spread; this also keeps the last division from dividing by
        // zero.
        if (lastInk <= firstInk) return 0f;
        var spaces = 0;
        for (var j = firstInk; j < lastInk; j++) if (IsSpace(m, line.items[j])) spaces++;
        if (spaces > 0) return spare / spaces;
        perSpace = false;
        return spare / (lastInk - firstInk);
    }

    static TextCharacterInfo Character(Measured m, int i, float x, float baseline, int lineIndex, TextLayoutSettings settings)
    {
        var e = m.elements[i];
        var info = new TextCharacterInfo
        {
            unicode = e.unicode, elementType = e.type, sourceIndex = i, lineIndex = lineIndex, linkIndex = e.linkIndex,
            spriteIndex = e.spriteIndex, spriteName = e.spriteName, style = e.style, color = e.color ?? settings.color,
            pointSize = m.size[i], fontAsset = m.source[i], glyph = m.glyph[i], origin = x, baseLine = baseline,
            xAdvance = x + m.advance[i], ascender = baseline + m.ascender[i], descender = baseline + m.descender[i],
        };
        if (e.isSprite)
        {
            if (m.sprite[i] is { } p)
            {
                var s = m.scale[i];
                info.isVisible = p.width > 0f && p.height > 0f;
                info.spriteAsset = m.spriteSource[i];
                info.spriteCharacter = p;
                // Replaces the index asked for, so a sprite found by name also reports the index
                // of its picture.
                info.spriteIndex = p.index;
                // bearingY is the top edge, so the bottom is bearingY minus height: with 40, 48
                // and a scale of 0.25 the box runs from -2 to 10 around the baseline.
                SetCorners(ref info, new Rect(x + p.bearingX * s, baseline + (p.bearingY - p.height) * s, p.width * s, p.height * s), e.style);
            }
            else SetCorners(ref info, new Rect(x, baseline, m.advance[i], m.ascender[i]), e.style);
        }
        else if (m.source[i] is not null && m.glyph[i].isVisible)
        {
            info.isVisible = true;
            var q = m.glyph[i].quad;
            var s = m.scale[i];
            // The glyph moves by half of the extra advance Measure gave it, which leaves the same
            // room on both sides for the thicker strokes.
            var shift = (e.style & FontStyles.Bold) != 0 ? BoldShift(m.source[i]!, m.size[i]) : 0f;
            SetCorners(ref info, new Rect(x + shift + q.x * s, baseline + q.y * s, q.width * s, q.height * s), e.style);
        }
        else SetCorners(ref info, new Rect(x, baseline, 0, 0), e.style);
        return info;
    }

    /// <summary>
    /// The ellipsis takes size, style and colour from the last kept item, or the base size, normal
    /// style and settings colour on an emptied line. It has no source element and belongs to no
    /// link, hence the -1 values.
    /// </summary>
    static TextCharacterInfo EllipsisCharacter(Measured m, int last, FontGlyph glyph, FontAsset source, float x, float baseline, int lineIndex, TextLayoutSettings settings)
    {
        var size = last >= 0 ? m.size[last] : m.baseSize;
        var s = source.ScaleFor(size);
        var style = last >= 0 ? m.elements[last].style : FontStyles.Normal;
        var info = new TextCharacterInfo
        {
            unicode = Ellipsis, elementType = TextElementType.Character, sourceIndex = -1, lineIndex = lineIndex, linkIndex = -1,
            spriteIndex = -1, style = style, color = last >= 0 ? m.elements[last].color ?? settings.color : settings.color,
            pointSize = size, fontAsset = source, glyph = glyph, origin = x, baseLine = baseline, xAdvance = x + glyph.advance * s,
            ascender = baseline + source.faceInfo.ascentLine * s, descender = baseline + source.faceInfo.descentLine * s,
            isVisible = glyph.isVisible,
        };
        var q = glyph.quad;
        SetCorners(ref info, new Rect(x + q.x * s, baseline + q.y * s, q.width * s, q.height * s), style);
        return info;
    }

    /// <summary>
    /// Reads info.baseLine, so that must be set before the call. For an italic box from -2 to 10
    /// around the baseline, the bottom edge moves by -0.4 and the top edge by 2.
    /// </summary>
    static void SetCorners(ref TextCharacterInfo info, Rect box, FontStyles style)
    {
        // Italic leans the quad: points move right in proportion to their height above the baseline.
        var lean = (style & FontStyles.Italic) != 0 ? ItalicShear : 0f;
        var bottomShift = (box.yMin - info.baseLine) * lean;
        var topShift = (box.yMax - info.baseLine) * lean;
        info.bottomLeft = new Vector2(box.xMin + bottomShift, box.yMin);
        info.topLeft = new Vector2(box.xMin + topShift, box.yMax);
        info.topRight = new Vector2(box.xMax + topShift, box.yMax);
        info.bottomRight = new Vector2(box.xMax + bottomShift, box.yMin);
    }

    /// <summary>
    /// Ranges are inclusive indices into the characters. A word split over two lines counts as two.
    /// "你好。ab" gives 你, 好。 and ab, while a sprite joins the Latin letters next to it.
    /// </summary>
    static TextWordInfo[] Words(TextCharacterInfo[] characters)
    {
        var words = new List<TextWordInfo>();
        var start = -1;
        for (var c = 0; c < characters.Length; c++)
        {
            var ch = characters[c];
            var sprite = ch.elementType == TextElementType.Sprite;
            if (!sprite && (LineBreakRules.IsWhiteSpace(ch.unicode) || ch.unicode == '\n'))
            {
                if (start >= 0) words.Add(new TextWordInfo(start, c - 1));
                start = -1;
                continue;
            }
            // A CJK character starts a word of its own, and so does whatever follows it (closing punctuation stays with it).
            var split = start >= 0 && (ch.lineIndex != characters[start].lineIndex
                || (!sprite && LineBreakRules.IsCjk(ch.unicode) && !LineBreakRules.IsClosing(ch.unicode))
                || (characters[c - 1].elementType != TextElementType.Sprite && LineBreakRules.IsCjk(characters[c - 1].unicode) && !LineBreakRules.IsClosing(ch.unicode)));
            if (split)
            {
                words.Add(new TextWordInfo(start, c - 1));
                start = -1;
            }
            if (start < 0) start = c;
        }
        if (start >= 0) words.Add(new TextWordInfo(start, characters.Length - 1));
        return [.. words];
    }

    /// <summary>
    /// Counted anew, because the parser's ranges are in elements and truncation may have removed
    /// some. A link with no characters left gets first -1 and count 0, and keeps its place so that
    /// linkIndex still matches.
    /// </summary>
    static TextLinkInfo[] Links(ParsedText text, TextCharacterInfo[] characters)
    {
        var links = new TextLinkInfo[text.links.Count];
        for (var l = 0; l < links.Length; l++)
        {
            var first = -1;
            var count = 0;
            for (var c = 0; c < characters.Length; c++)
                if (characters[c].linkIndex == l)
                {
                    if (first < 0) first = c;
                    count++;
                }
            links[l] = new TextLinkInfo(text.links[l].id, first, count);
        }
        return links;
    }
}
