/*
 * Walks the string once from left to right and turns it into a flat element list, with the effect
 * of the tags stored on the elements instead of in a tree. Parse holds one State per call;
 * TryApplyTag changes that state or adds an element for a tag it accepts, and State.Element copies
 * the current style, colour, size and link into what is added. A refused tag must leave the state
 * and both lists untouched, because Parse then reads its '<' as a character. Link ranges are
 * counted in elements and get their length when the link closes, at the latest at the end of the
 * text.
 */
using System.Globalization;

namespace Fernwick.Engine;

/// <summary>
/// Turns a string with rich-text tags into <see cref="TextElement"/>s. Known tags: color, size, b, i,
/// u, s, br, sprite, link and their closing forms. A tag that is not understood (an unknown name, a
/// bad value, a missing '&gt;') stays in the text as its characters. Parsing never throws.
/// </summary>
public static class RichTextParser
{
    public static ParsedText Parse(string? text, bool richText = true)
    {
        var elements = new List<TextElement>();
        var links = new List<TextLinkInfo>();
        if (string.IsNullOrEmpty(text)) return new ParsedText(elements, links);
        var state = new State();
        var i = 0;
        while (i < text.Length)
        {
            var c = text[i];
            if (richText && c == '<')
            {
                // The first '>' ends the tag, even one inside quotes. When the tag is refused,
                // only the '<' becomes text and the scan goes on right behind it, so with two '<'
                // before "b>" the first is text and the second opens the tag.
                var close = text.IndexOf('>', i + 1);
                if (close > i && TryApplyTag(text.AsSpan(i + 1, close - i - 1), state, elements, links))
                {
                    i = close + 1;
                    continue;
                }
            }
            uint unicode = c;
            var length = 1;
            // A surrogate pair becomes one element; a lone surrogate goes through with its own
            // UTF-16 value.
            if (char.IsHighSurrogate(c) && i + 1 < text.Length && char.IsLowSurrogate(text[i + 1]))
            {
                unicode = (uint)char.ConvertToUtf32(c, text[i + 1]);
                length = 2;
            }
            i += length;
            // Dropping '\r' makes "\r\n" one line break. It happens with richText off too, so
            // element indices can lag behind string indices.
            if (unicode == '\r') continue;
            elements.Add(state.Element(TextElementType.Character, unicode, -1, null));
        }
        // A link still open here runs to the end of the text; without this call its count would
        // stay 0.
        state.CloseLink(elements.Count, links);
        return new ParsedText(elements, links);
    }

    sealed class State
    {
        /// <summary>
        /// Open tags per style, counted so that the inner close of two nested b tags does not end
        /// bold. Slot k stands for bit k of FontStyles, as Style shifts it, so StyleSlot must keep
        /// the same order.
        /// </summary>
        public readonly int[] styleDepth = new int[4];
        public readonly Stack<Color> colors = new();
        public readonly Stack<TextRelativeSize> sizes = new();
        /// <summary>
        /// Index of the open link in the link list, -1 while none is open; linkStart has a meaning
        /// only while one is.
        /// </summary>
        public int linkIndex = -1;
        public int linkStart;

        public FontStyles Style
        {
            get
            {
                var style = FontStyles.Normal;
                for (var k = 0; k < styleDepth.Length; k++)
                    if (styleDepth[k] > 0) style |= (FontStyles)(1 << k);
                return style;
            }
        }

        /// <summary>
        /// A new size tag builds on this value, so the stack holds finished combinations and
        /// closing a tag needs no more than a pop.
        /// </summary>
        public TextRelativeSize Size => sizes.Count > 0 ? sizes.Peek() : TextRelativeSize.Inherit;

        /// <summary>
        /// A null colour means that no color tag is open; the layout then uses the colour of its
        /// settings.
        /// </summary>
        public TextElement Element(TextElementType type, uint unicode, int spriteIndex, string? spriteName) =>
            new(type, unicode, Style, colors.Count > 0 ? colors.Peek() : null, Size, linkIndex, spriteIndex, spriteName);

        /// <summary>
        /// Links do not nest: opening one closes the one before, and closing the inner link does
        /// not bring the outer one back.
        /// </summary>
        public void OpenLink(string id, int at, List<TextLinkInfo> links)
        {
            CloseLink(at, links);
            linkIndex = links.Count;
            linkStart = at;
            links.Add(new TextLinkInfo(id, at, 0));
        }

        public void CloseLink(int at, List<TextLinkInfo> links)
        {
            if (linkIndex < 0) return;
            links[linkIndex] = links[linkIndex] with { characterCount = at - linkStart };
            linkIndex = -1;
        }
    }

    static bool TryApplyTag(ReadOnlySpan<char> tag, State state, List<TextElement> elements, List<TextLinkInfo> links)
    {
        // A tag starts right after '<': "a < b" is text.
        if (tag.IsEmpty || char.IsWhiteSpace(tag[0])) return false;
        // The first character is not white space, so something is left after trimming and tag[0]
        // stays valid.
        tag = tag.TrimEnd();
        if (tag[0] == '/') return TryClose(tag[1..].Trim(), state, elements.Count, links);
        var eq = tag.IndexOf('=');
        var space = tag.IndexOf(' ');
        // The name ends at the first '=' or space. "size=20" gives the value "20"; "color = red"
        // still gives "red", because the rest is trimmed to "= red"; in sprite name="x" the space
        // comes first, so value is null and rest holds the attributes.
        var nameEnd = eq >= 0 && (space < 0 || eq < space) ? eq : space;
        var name = (nameEnd >= 0 ? tag[..nameEnd] : tag).Trim().ToString().ToLowerInvariant();
        var rest = nameEnd >= 0 ? tag[nameEnd..].Trim() : [];
        var value = rest.StartsWith("=") ? Unquote(rest[1..]) : null;
        switch (name)
        {
            case "b" or "i" or "u" or "s" when rest.IsEmpty:
                state.styleDepth[StyleSlot(name)]++;
                return true;
            // Covers "br", "br/" (the slash is part of the name) and "br /" (the slash is the
            // rest).
            case "br" or "br/" when rest.IsEmpty || rest.SequenceEqual("/"):
                elements.Add(state.Element(TextElementType.Character, '\n', -1, null));
                return true;
            case "color" when value is not null && Color.TryParseHtmlString(value, out var color):
                state.colors.Push(color);
                return true;
            case "size" when value is not null && TryParseSize(value, state.Size, out var size):
                state.sizes.Push(size);
                return true;
            case "link" when value is not null:
                state.OpenLink(value, elements.Count, links);
                return true;
            case "sprite":
                return TryAddSprite(rest, state, elements, links);
            default:
                return false;
        }
    }

    static int StyleSlot(string name) => name switch { "b" => 0, "i" => 1, "u" => 2, _ => 3 };

    /// <summary>
    /// A closing tag with nothing open is consumed and changes nothing. Closing tags need not
    /// mirror the order of opening, as the kinds are tracked apart. br and sprite have no closing
    /// form here, so theirs stay text.
    /// </summary>
    static bool TryClose(ReadOnlySpan<char> tag, State state, int at, List<TextLinkInfo> links)
    {
        switch (tag.ToString().ToLowerInvariant())
        {
            case "b" or "i" or "u" or "s":
                ref var depth = ref state.styleDepth[StyleSlot(tag.ToString().ToLowerInvariant())];
                if (depth > 0) depth--;
                return true;
            case "color":
                state.colors.TryPop(out _);
                return true;
            case "size":
                state.sizes.TryPop(out _);
                return true;
            case "link":
                state.CloseLink(at, links);
                return true;
            default:
                return false;
        }
    }

    /// <summary>
    /// The index stays -1 when only a name is given, and the name stays null when only an index is;
    /// the layout looks the sprite up with both. An unknown attribute, such as the '/' of a
    /// self-closing tag, refuses the whole tag.
    /// </summary>
    static bool TryAddSprite(ReadOnlySpan<char> rest, State state, List<TextElement> elements, List<TextLinkInfo> links)
    {
        int index = -1;
        string? name = null;
        if (rest.StartsWith("="))
        {
            var value = Unquote(rest[1..]);
            if (!int.TryParse(value, NumberStyles.Integer, CultureInfo.InvariantCulture, out index) || index < 0) return false;
        }
        else
        {
            // Attributes: name="x" and/or index=N.
            var attributes = rest.ToString();
            foreach (var (key, val) in Attributes(attributes))
            {
                if (key == "name") name = val;
                else if (key == "index" && int.TryParse(val, NumberStyles.Integer, CultureInfo.InvariantCulture, out var n) && n >= 0) index = n;
                else return false;
            }
            if (name is null && index < 0) return false;
        }
        elements.Add(state.Element(TextElementType.Sprite, 0, index, name));
        return true;
    }

    /// <summary>
    /// Takes a string because an iterator cannot have a span parameter. Each pass moves i past an
    /// '=', so the loop ends.
    /// </summary>
    static IEnumerable<(string key, string value)> Attributes(string text)
    {
        var i = 0;
        while (i < text.Length)
        {
            while (i < text.Length && text[i] == ' ') i++;
            if (i >= text.Length) yield break;
            var eq = text.IndexOf('=', i);
            // Text without '=' comes out as one key with an empty value and ends the list.
            if (eq < 0) { yield return (text[i..].Trim().ToLowerInvariant(), ""); yield break; }
            var key = text[i..eq].Trim().ToLowerInvariant();
            var j = eq + 1;
            string value;
            if (j < text.Length && text[j] is '"' or '\'')
            {
                var quote = text[j];
                var end = text.IndexOf(quote, j + 1);
                // Without a closing quote the value is the rest of the text; i then lies past the
                // end and the loop stops.
                if (end < 0) end = text.Length;
                value = text[(j + 1)..end];
                i = end + 1;
            }
            else
            {
                var end = text.IndexOf(' ', j);
                if (end < 0) end = text.Length;
                value = text[j..end];
                i = end;
            }
            yield return (key, value);
        }
    }

    static string Unquote(ReadOnlySpan<char> value)
    {
        value = value.Trim();
        // Takes off one pair of equal quotes; a lone or unmatched quote stays part of the value.
        if (value.Length >= 2 && value[0] is '"' or '\'' && value[^1] == value[0]) value = value[1..^1];
        return value.ToString();
    }

    /// <summary>
    /// The percent case is tested before the sign, so "+50%" halves the size and "-50%" is refused.
    /// Inside size=20, "150%" gives 30, a nested "+4" gives 34, and a further "50%" scales factor
    /// and offset alike: 20 × 0.75 + 2 = 17.
    /// </summary>
    static bool TryParseSize(string value, TextRelativeSize current, out TextRelativeSize size)
    {
        size = current;
        var text = value.Trim();
        var percent = text.EndsWith('%');
        if (percent) text = text[..^1];
        if (text.EndsWith("px", StringComparison.OrdinalIgnoreCase)) text = text[..^2];
        var relative = text.StartsWith('+') || text.StartsWith('-');
        // The invariant culture keeps '.' as the decimal point; a number too large for a float
        // parses as infinity and is refused here.
        if (!float.TryParse(text, NumberStyles.Float, CultureInfo.InvariantCulture, out var number) || !float.IsFinite(number)) return false;
        if (percent)
        {
            if (number <= 0) return false;
            size = current.WithPercent(number);
        }
        else if (relative) size = current.WithOffset(number);
        else
        {
            if (number <= 0) return false;
            size = current.WithAbsolute(number);
        }
        return true;
    }
}
