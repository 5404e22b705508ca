/*
 * Turns a marked-up string into a flat list in which each entry carries its final colour, weight,
 * slant and size. Parse scans once from left to right and offers each bracketed run to TryTag,
 * which updates the open-tag state and has TryColor read colour values. That state lives in
 * Parse's locals and is passed down, so nothing carries over from one call to the next.
 */
namespace Fernwick.Engine;

/// <summary>One shown character of a text with the look its rich-text tags give it.</summary>
readonly record struct StyledChar(char c, Color32 color, bool bold, bool italic, int size);

/// <summary>
/// Splits a text into shown characters with their style. Tags understood: &lt;b&gt;, &lt;i&gt;,
/// &lt;color=#rrggbb&gt;, &lt;color=#rrggbbaa&gt;, &lt;color=name&gt;, &lt;size=N&gt; and their closing
/// forms, nesting as a stack per kind. Anything else in angle brackets, and a closing tag with no
/// open tag of its kind, is shown as text.
/// </summary>
static class RichText
{
    /// <summary>
    /// Replaces the contents of the caller's list, one entry per UTF-16 unit, so a surrogate pair
    /// gives two entries. A tag left open styles the text to its end.
    /// </summary>
    public static void Parse(string text, bool rich, Color32 baseColor, FontStyle style, int baseSize, List<StyledChar> into)
    {
        into.Clear();
        // Bold and italic need only a count of open tags, while colours and sizes need stacks to
        // bring back the outer value on closing. Kinds are tracked apart, so overlapping tags such
        // as <b><i></b></i> work.
        var bold = 0;
        var italic = 0;
        var colors = new Stack<Color32>();
        var sizes = new Stack<int>();
        var baseBold = style is FontStyle.Bold or FontStyle.BoldAndItalic;
        var baseItalic = style is FontStyle.Italic or FontStyle.BoldAndItalic;
        for (var i = 0; i < text.Length; i++)
        {
            var ch = text[i];
            if (rich && ch == '<')
            {
                var end = text.IndexOf('>', i + 1);
                // On a rejected tag only the '<' is shown and the scan goes on at the next
                // character, so in "<x<b>" the inner <b> still takes effect.
                if (end > i && TryTag(text.AsSpan(i + 1, end - i - 1), ref bold, ref italic, colors, sizes))
                {
                    // Leaves i on the '>', which the loop's increment then steps over.
                    i = end;
                    continue;
                }
            }
            // The base colour already holds the graphic's alpha, so only tag colours are faded:
            // 128 under a base alpha of 128 gives 128 * 128 / 255 = 64.
            var color = colors.Count > 0 ? Multiply(colors.Peek(), baseColor.a) : baseColor;
            into.Add(new StyledChar(ch, color, baseBold || bold > 0, baseItalic || italic > 0, sizes.Count > 0 ? sizes.Peek() : baseSize));
        }
    }

    /// <summary>A tag's colour keeps its own alpha, faded by the graphic's.</summary>
    static Color32 Multiply(Color32 c, byte alpha) => new(c.r, c.g, c.b, (byte)(c.a * alpha / 255));

    /// <summary>
    /// Must leave the counts and stacks untouched when it returns false, because Parse then shows
    /// the tag as text. Matching is case-sensitive.
    /// </summary>
    static bool TryTag(ReadOnlySpan<char> tag, ref int bold, ref int italic, Stack<Color32> colors, Stack<int> sizes)
    {
        switch (tag)
        {
            case "b": bold++; return true;
            case "i": italic++; return true;
            case "/b": if (bold == 0) return false; bold--; return true;
            case "/i": if (italic == 0) return false; italic--; return true;
            case "/color": if (colors.Count == 0) return false; colors.Pop(); return true;
            case "/size": if (sizes.Count == 0) return false; sizes.Pop(); return true;
        }
        if (tag.StartsWith("color="))
        {
            // Quotes around the value are optional: color="red" and color=red are equal.
            if (!TryColor(tag[6..].Trim('"'), out var c)) return false;
            colors.Push(c);
            return true;
        }
        if (tag.StartsWith("size="))
        {
            if (!int.TryParse(tag[5..], System.Globalization.NumberStyles.Integer, System.Globalization.CultureInfo.InvariantCulture, out var n) || n <= 0) return false;
            // Sizes above 1000 are capped, whereas zero, negative or unreadable ones reject the
            // tag.
            sizes.Push(Math.Min(n, 1000));
            return true;
        }
        return false;
    }

    static bool TryColor(ReadOnlySpan<char> value, out Color32 color)
    {
        color = default;
        if (value.Length > 0 && value[0] == '#')
        {
            var hex = value[1..];
            if (hex.Length is not (6 or 8)) return false;
            if (!uint.TryParse(hex, System.Globalization.NumberStyles.HexNumber, System.Globalization.CultureInfo.InvariantCulture, out var v)) return false;
            // Six digits get an opaque alpha: ff8000 becomes ff8000ff, read below as 255, 128, 0,
            // 255.
            if (hex.Length == 6) v = (v << 8) | 0xFF;
            color = new Color32((byte)(v >> 24), (byte)(v >> 16), (byte)(v >> 8), (byte)v);
            return true;
        }
        Color32? named = value switch
        {
            "black" => new Color32(0, 0, 0, 255),
            "white" => new Color32(255, 255, 255, 255),
            "red" => new Color32(255, 0, 0, 255),
            "green" => new Color32(0, 128, 0, 255),
            "lime" => new Color32(0, 255, 0, 255),
            "blue" => new Color32(0, 0, 255, 255),
            "yellow" => new Color32(255, 255, 0, 255),
            "cyan" or "aqua" => new Color32(0, 255, 255, 255),
            "magenta" or "fuchsia" => new Color32(255, 0, 255, 255),
            "grey" or "gray" => new Color32(128, 128, 128, 255),
            "orange" => new Color32(255, 165, 0, 255),
            "purple" => new Color32(128, 0, 128, 255),
            "brown" => new Color32(165, 42, 42, 255),
            "navy" => new Color32(0, 0, 128, 255),
            "teal" => new Color32(0, 128, 128, 255),
            "olive" => new Color32(128, 128, 0, 255),
            "maroon" => new Color32(128, 0, 0, 255),
            "silver" => new Color32(192, 192, 192, 255),
            "darkblue" => new Color32(0, 0, 160, 255),
            "lightblue" => new Color32(173, 216, 230, 255),
            _ => null,
        };
        if (named is not { } n) return false;
        color = n;
        return true;
    }
}
