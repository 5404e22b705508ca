namespace Fernwick.Engine;

/// <summary>
/// Finds what of a text-mesh text lies under a screen position: a link, a character or a word.
/// The camera is the one the text is seen through. A text on an overlay canvas (or on a camera
/// canvas without a camera) ignores it, since screen pixels are its canvas units; on other canvases
/// a null camera means the canvas's camera, else the main camera; for a world-space text a null
/// camera means the main camera. Every search returns -1 when nothing is there.
/// </summary>
/// <remarks>
/// A character covers its advance (pen to next pen) from its descender to its ascender, so the
/// space between two words of a link belongs to the link. Characters left out by truncation are
/// not searched.
/// </remarks>
public static class TextUtilities
{
    /// <summary>The index in <see cref="TextMeshInfo.linkInfo"/> of the link under <paramref name="position"/>, or -1.</summary>
    public static int FindIntersectingLink(ITextMeshText text, Vector3 position, Camera? camera)
    {
        if (!TryPoint(text, position, camera, out var info, out var p)) return -1;
        for (var l = 0; l < info.linkCount && l < info.linkInfo.Length; l++)
        {
            var link = info.linkInfo[l];
            var end = Math.Min(info.characterInfo.Length, link.firstCharacterIndex + link.characterCount);
            for (var c = Math.Max(0, link.firstCharacterIndex); c < end; c++)
                if (Contains(info.characterInfo[c].layout, p)) return l;
        }
        return -1;
    }

    /// <summary>The index of the character under <paramref name="position"/> (with <paramref name="visibleOnly"/>, only characters that draw), or -1.</summary>
    public static int FindIntersectingCharacter(ITextMeshText text, Vector3 position, Camera? camera, bool visibleOnly)
    {
        if (!TryPoint(text, position, camera, out var info, out var p)) return -1;
        var chars = info.characterInfo;
        for (var c = 0; c < chars.Length; c++)
        {
            if (visibleOnly && !chars[c].isVisible) continue;
            if (IsNewLine(chars[c].layout)) continue;
            if (Contains(chars[c].layout, p)) return c;
        }
        return -1;
    }

    /// <summary>The index in <see cref="TextMeshInfo.wordInfo"/> of the word under <paramref name="position"/>, or -1.</summary>
    public static int FindIntersectingWord(ITextMeshText text, Vector3 position, Camera? camera)
    {
        if (!TryPoint(text, position, camera, out var info, out var p)) return -1;
        for (var w = 0; w < info.wordCount && w < info.wordInfo.Length; w++)
        {
            var word = info.wordInfo[w];
            var end = Math.Min(info.characterInfo.Length - 1, word.lastCharacterIndex);
            for (var c = Math.Max(0, word.firstCharacterIndex); c <= end; c++)
                if (Contains(info.characterInfo[c].layout, p)) return w;
        }
        return -1;
    }

    // The same for each kind of text, so callers (and scripts) can name the component they hold.
    public static int FindIntersectingLink(TextMeshProUGUI text, Vector3 position, Camera? camera) => FindIntersectingLink((ITextMeshText)text, position, camera);
    public static int FindIntersectingLink(TextMeshPro text, Vector3 position, Camera? camera) => FindIntersectingLink((ITextMeshText)text, position, camera);
    public static int FindIntersectingCharacter(TextMeshProUGUI text, Vector3 position, Camera? camera, bool visibleOnly) => FindIntersectingCharacter((ITextMeshText)text, position, camera, visibleOnly);
    public static int FindIntersectingCharacter(TextMeshPro text, Vector3 position, Camera? camera, bool visibleOnly) => FindIntersectingCharacter((ITextMeshText)text, position, camera, visibleOnly);
    public static int FindIntersectingWord(TextMeshProUGUI text, Vector3 position, Camera? camera) => FindIntersectingWord((ITextMeshText)text, position, camera);
    public static int FindIntersectingWord(TextMeshPro text, Vector3 position, Camera? camera) => FindIntersectingWord((ITextMeshText)text, position, camera);

    static bool TryPoint(ITextMeshText? text, Vector3 position, Camera? camera, out TextMeshInfo info, out Vector2 point)
    {
        info = null!;
        point = default;
        if (text is null || text is EngineObject { IsAlive: false }) return false;
        info = text.textInfo;
        if (info.characterInfo.Length == 0) return false;
        return text.TryGetTextPoint(new Vector2(position.x, position.y), camera, out point);
    }

    static bool IsNewLine(in TextCharacterInfo c) => c.elementType == TextElementType.Character && c.unicode == '\n';

    static bool Contains(in TextCharacterInfo c, Vector2 p)
    {
        if (IsNewLine(c)) return false;
        var left = MathF.Min(c.origin, c.xAdvance);
        var right = MathF.Max(c.origin, c.xAdvance);
        return p.x >= left && p.x <= right && p.y >= c.descender && p.y <= c.ascender;
    }
}
