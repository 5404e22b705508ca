namespace Fernwick.Engine;

/// <summary>A laid-out character: its quad (lower-left, upper-right) in the rectangle's space, or an empty slot at the pen.</summary>
struct LaidGlyph
{
    public Vector2 min, max;
    public Vector2 uvMin, uvMax;
    public Color32 color;
    public bool visible;
    /// <summary>Italic slant: x moves by (y − baseline) × shear.</summary>
    public float shear;
    public float baseline;
    /// <summary>The pen before the character, its advance, and its line's band (bottom, height).</summary>
    public float penX, advance, lineBottom, lineHeight;
    public bool isBreak;
}

/// <summary>What a text is laid out with.</summary>
readonly record struct TextSettings(TextGlyphAtlas atlas, int fontSize, FontStyle style, TextAnchor alignment,
    HorizontalWrapMode horizontalOverflow, VerticalWrapMode verticalOverflow, float lineSpacing, bool richText, Color32 color);

/// <summary>
/// Lays a text out in a rectangle: characters with their rich-text style, lines broken at '\n' and
/// (when wrapping) at the last space before the width runs out (inside a word too long for a line),
/// lines placed from the top at a pitch of the line's tallest font line height × line spacing,
/// aligned per line; with truncation, lines whose bottom falls below the rectangle are dropped with
/// their characters. Every shown character (spaces, line breaks and glyphs missing from the font
/// included) gets one entry, in order.
/// </summary>
sealed class TextLayout
{
    const float ItalicShear = 0.2f;

    readonly List<StyledChar> chars = [];
    readonly List<float> advances = [];
    readonly List<TextGlyph> found = [];
    readonly List<(int start, int end, float width, int size)> lines = [];

    public readonly List<LaidGlyph> glyphs = [];

    /// <summary>The size of the laid-out block (widest line, all lines' pitch).</summary>
    public Vector2 extent { get; private set; }

    /// <summary>Whether everything fitted the rectangle (no dropped lines, no line wider than a non-wrapping rectangle).</summary>
    public bool fits { get; private set; }

    /// <summary>Lays <paramref name="text"/> out in <paramref name="rect"/>; a width of +∞ never wraps.</summary>
    public void Run(string text, in TextSettings s, Rect rect)
    {
        glyphs.Clear();
        lines.Clear();
        advances.Clear();
        found.Clear();
        RichText.Parse(text ?? "", s.richText, s.color, s.style, s.fontSize, chars);
        var atlas = s.atlas;
        if (chars.Count == 0)
        {
            extent = Vector2.zero;
            fits = true;
            return;
        }
        MeasureAdvances(atlas);
        BreakLines(s.horizontalOverflow == HorizontalWrapMode.Wrap ? rect.width : float.PositiveInfinity, s.fontSize);

        var pitch = 0f;
        var widest = 0f;
        var shown = lines.Count;
        fits = true;
        for (var l = 0; l < lines.Count; l++)
        {
            var next = pitch + atlas.LineHeight(lines[l].size) * s.lineSpacing;
            if (s.verticalOverflow == VerticalWrapMode.Truncate && next > rect.height + 0.001f)
            {
                shown = l;
                fits = false;
                break;
            }
            pitch = next;
            widest = MathF.Max(widest, lines[l].width);
        }
        if (s.horizontalOverflow == HorizontalWrapMode.Overflow && widest > rect.width + 0.001f) fits = false;
        extent = new Vector2(widest, pitch);

        var row = (int)s.alignment / 3;
        var column = (int)s.alignment % 3;
        var top = row switch
        {
            0 => rect.yMax,
            1 => rect.yMax - (rect.height - pitch) * 0.5f,
            _ => rect.yMin + pitch,
        };
        for (var l = 0; l < shown; l++)
        {
            var (start, end, width, size) = lines[l];
            var lineHeight = atlas.LineHeight(size) * s.lineSpacing;
            // The baseline sits the font's ascent below the line's top, with the spacing's extra shared above and below.
            var baseline = top - atlas.Ascent(size) - (lineHeight - atlas.LineHeight(size)) * 0.5f;
            var x = column switch
            {
                0 => rect.xMin,
                1 => rect.xMin + (rect.width - width) * 0.5f,
                _ => rect.xMax - width,
            };
            for (var i = start; i < end; i++)
            {
                var c = chars[i];
                var g = found[i];
                var laid = new LaidGlyph
                {
                    color = c.color, baseline = baseline, shear = c.italic ? ItalicShear : 0f,
                    penX = x, advance = advances[i], lineBottom = top - lineHeight, lineHeight = lineHeight, isBreak = c.c == '\n',
                };
                if (g.exists)
                {
                    laid.visible = true;
                    laid.min = new Vector2(x + g.min.x, baseline + g.min.y);
                    laid.max = new Vector2(x + g.max.x, baseline + g.max.y);
                    laid.uvMin = g.uvMin;
                    laid.uvMax = g.uvMax;
                }
                else
                {
                    laid.min = laid.max = new Vector2(x, baseline);
                }
                glyphs.Add(laid);
                x += advances[i];
            }
            top -= lineHeight;
        }
    }

    /// <summary>Each character's advance, with the kerning towards the next one of the same size and font.</summary>
    void MeasureAdvances(TextGlyphAtlas atlas)
    {
        var previous = default(TextGlyph);
        var previousSize = 0;
        for (var i = 0; i < chars.Count; i++)
        {
            var c = chars[i];
            if (c.c == '\n')
            {
                advances.Add(0f);
                found.Add(default);
                previous = default;
                continue;
            }
            var g = atlas.Get(c.c, c.size, c.bold);
            if (i > 0 && previousSize == c.size && previous.source is not null) advances[i - 1] += atlas.Kerning(previous, g, c.size);
            advances.Add(g.advance);
            found.Add(g);
            previous = g;
            previousSize = c.size;
        }
    }

    void BreakLines(float maxWidth, int baseSize)
    {
        var start = 0;
        var width = 0f;
        var lastSpace = -1;
        for (var i = 0; i < chars.Count; i++)
        {
            var c = chars[i].c;
            if (c == '\n')
            {
                AddLine(start, i + 1, baseSize);
                start = i + 1;
                width = 0f;
                lastSpace = -1;
                continue;
            }
            var adv = advances[i];
            if (c != ' ' && width + adv > maxWidth + 0.001f && i > start)
            {
                // Break after the last space of the line, or before this character inside a long word.
                var cut = lastSpace >= start ? lastSpace + 1 : i;
                AddLine(start, cut, baseSize);
                start = cut;
                width = 0f;
                for (var k = start; k < i; k++) width += advances[k];
                lastSpace = -1;
            }
            if (c == ' ') lastSpace = i;
            width += adv;
        }
        AddLine(start, chars.Count, baseSize);
    }

    /// <summary>Adds a line; its width leaves out trailing spaces and the break, so alignment ignores them.</summary>
    void AddLine(int start, int end, int baseSize)
    {
        var size = 0;
        var width = 0f;
        var visibleEnd = end;
        while (visibleEnd > start && chars[visibleEnd - 1].c is ' ' or '\n') visibleEnd--;
        for (var i = start; i < end; i++)
        {
            if (chars[i].c != '\n') size = Math.Max(size, chars[i].size);
            if (i < visibleEnd) width += advances[i];
        }
        lines.Add((start, end, width, size > 0 ? size : baseSize));
    }
}
