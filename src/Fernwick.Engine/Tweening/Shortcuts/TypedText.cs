using System.Text;

namespace Fernwick.Engine;

/// <summary>
/// A text split for typing: its shown characters (a surrogate pair is one) and, with rich text,
/// its tags, which are kept whole and always written so the typed part keeps its look. A tag is
/// '&lt;', an optional '/', a letter, then anything up to the next '&gt;' without another '&lt;'.
/// </summary>
sealed class TypedText
{
    readonly string text;
    readonly List<(int start, int length, bool tag)> parts = [];
    readonly StringBuilder builder = new();

    public TypedText(string text, bool richText)
    {
        this.text = text;
        var i = 0;
        while (i < text.Length)
        {
            var tagLength = richText ? TagLength(text, i) : 0;
            if (tagLength > 0)
            {
                parts.Add((i, tagLength, true));
                i += tagLength;
                continue;
            }
            var length = char.IsHighSurrogate(text[i]) && i + 1 < text.Length && char.IsLowSurrogate(text[i + 1]) ? 2 : 1;
            parts.Add((i, length, false));
            Visible++;
            i += length;
        }
    }

    /// <summary>The number of shown characters.</summary>
    public int Visible { get; }

    /// <summary>The text with its first <paramref name="count"/> shown characters and every tag; the
    /// characters after them are left out, or, with <paramref name="scramble"/>, each replaced by one of its characters.</summary>
    public string Typed(int count, string? scramble, RandomGenerator random)
    {
        if (count >= Visible) return text;
        builder.Clear();
        var shown = 0;
        foreach (var (start, length, tag) in parts)
        {
            if (tag) builder.Append(text, start, length);
            else if (shown++ < count) builder.Append(text, start, length);
            else if (!string.IsNullOrEmpty(scramble)) builder.Append(scramble[random.Range(0, scramble.Length)]);
        }
        return builder.ToString();
    }

    static int TagLength(string s, int i)
    {
        if (s[i] != '<') return 0;
        var j = i + 1;
        if (j < s.Length && s[j] == '/') j++;
        if (j >= s.Length || !char.IsAsciiLetter(s[j])) return 0;
        for (; j < s.Length; j++)
        {
            if (s[j] == '>') return j - i + 1;
            if (s[j] == '<') return 0;
        }
        return 0;
    }
}
