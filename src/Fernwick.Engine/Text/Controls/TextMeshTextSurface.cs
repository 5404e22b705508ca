namespace Fernwick.Engine;

/// <summary>
/// A <see cref="TextMeshProUGUI"/> as the text surface of an input field or dropdown: it writes the
/// string and answers caret positions and clicks from the text's character information. Indices
/// count UTF-16 units of the shown string. Caret answers need the string laid out as written, so a
/// surface made <c>plain</c> turns the text's rich text off whenever it writes (tags then show as
/// typed); reading positions lays the text out first when it changed since its last layout.
/// </summary>
public sealed class TextMeshTextSurface : ITextDisplay, ITextCaretLayout
{
    readonly bool plain;
    int[] offsets = [];
    string offsetsFor = "";

    readonly TextMeshProUGUI component;

    public TextMeshTextSurface(TextMeshProUGUI text, bool plain)
    {
        ArgumentNullException.ThrowIfNull(text);
        component = text;
        this.plain = plain;
    }

    /// <summary>The text-mesh text this surface drives.</summary>
    public TextMeshProUGUI textComponent => component;

    public string text
    {
        get => component.text;
        set
        {
            if (plain) component.richText = false;
            component.text = value ?? "";
        }
    }

    /// <summary>The caret before UTF-16 index <paramref name="index"/>: x at that character's pen,
    /// from its line's descender to its ascender.</summary>
    public Rect GetCaretRect(int index)
    {
        var info = LaidOut();
        var chars = info.characterInfo;
        var lines = info.lineInfo;
        if (lines.Length == 0) return new Rect(0f, 0f, 0f, 0f);
        var length = component.text.Length;
        index = Math.Clamp(index, 0, length);
        for (var i = 0; i < chars.Length; i++)
        {
            var start = StartOf(chars[i]);
            if (start < 0 || start < index) continue;
            return Caret(lines[Math.Clamp(chars[i].layout.lineIndex, 0, lines.Length - 1)], chars[i].layout.origin);
        }
        // After the last laid-out character: at its end, or at the start of the line after a new line.
        var last = LastSourceCharacter(chars);
        if (last < 0) return Caret(lines[0], lines[0].x);
        ref readonly var c = ref chars[last].layout;
        var lineIndex = Math.Clamp(c.lineIndex, 0, lines.Length - 1);
        if (c.unicode == '\n' && lineIndex + 1 < lines.Length) return Caret(lines[lineIndex + 1], lines[lineIndex + 1].x);
        return Caret(lines[lineIndex], c.xAdvance);
    }

    /// <summary>The caret index nearest to a local point: the line under it (the nearest line above or
    /// below the text), then the character boundary nearest to its x on that line.</summary>
    public int GetIndexAt(Vector2 localPoint)
    {
        var info = LaidOut();
        var chars = info.characterInfo;
        var lines = info.lineInfo;
        if (lines.Length == 0) return 0;
        var line = LineAt(lines, localPoint.y);
        var l = lines[line];
        var best = -1;
        for (var i = l.firstCharacterIndex; i <= l.lastCharacterIndex && i < chars.Length; i++)
        {
            var start = StartOf(chars[i]);
            if (start < 0) continue;
            ref readonly var c = ref chars[i].layout;
            if (c.unicode == '\n' || localPoint.x < (c.origin + c.xAdvance) / 2f) return start;
            best = start + Units(c.unicode);
        }
        if (best >= 0) return best;
        // A line without characters (an empty line, or the one after a final new line): where it starts.
        for (var k = line - 1; k >= 0; k--)
            for (var i = Math.Min(lines[k].lastCharacterIndex, chars.Length - 1); i >= lines[k].firstCharacterIndex; i--)
                if (StartOf(chars[i]) is var s and >= 0) return s + Units(chars[i].layout.unicode);
        return 0;
    }

    static int LineAt(TextLineInfo[] lines, float y)
    {
        for (var k = 0; k < lines.Length; k++)
            if (y >= lines[k].baseLine + lines[k].descender) return k;
        return lines.Length - 1;
    }

    static Rect Caret(in TextLineInfo line, float x) =>
        new(x, line.baseLine + line.descender, 0f, line.ascender - line.descender);

    static int Units(uint unicode) => unicode > 0xFFFF ? 2 : 1;

    static int LastSourceCharacter(TextMeshCharacterInfo[] chars)
    {
        for (var i = chars.Length - 1; i >= 0; i--)
            if (chars[i].layout.sourceIndex >= 0) return i;
        return -1;
    }

    /// <summary>The UTF-16 index a character starts at in the shown string; -1 for one that is not in it (an ellipsis).</summary>
    int StartOf(in TextMeshCharacterInfo c)
    {
        var element = c.layout.sourceIndex;
        return element >= 0 && element < offsets.Length ? offsets[element] : -1;
    }

    /// <summary>The text's character information, laid out for the current string and rectangle.</summary>
    TextMeshInfo LaidOut()
    {
        if (component.isVerticesDirty || component.textInfo.layout is null) component.ForceMeshUpdate();
        var shown = component.text;
        if (!ReferenceEquals(shown, offsetsFor)) { offsets = ElementOffsets(shown); offsetsFor = shown; }
        return component.textInfo;
    }

    /// <summary>Where each element of the string laid out without tags starts: one per code point, carriage returns left out.</summary>
    static int[] ElementOffsets(string s)
    {
        var list = new List<int>(s.Length);
        for (var i = 0; i < s.Length; i++)
        {
            var start = i;
            if (char.IsHighSurrogate(s[i]) && i + 1 < s.Length && char.IsLowSurrogate(s[i + 1])) i++;
            if (s[start] == '\r') continue;
            list.Add(start);
        }
        return [.. list];
    }
}
