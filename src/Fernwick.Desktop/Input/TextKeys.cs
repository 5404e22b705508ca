using System.Text;
using Raylib_cs;

namespace Fernwick.Desktop;

/// <summary>
/// How the window's typing becomes the frame's typed text: Unicode code points as UTF-16, and the
/// editing keys that stand as characters ("\b" for backspace, "\n" for return), key repeats included.
/// </summary>
internal static class TextKeys
{
    /// <summary>Keys typed as a character when pressed or repeated.</summary>
    public static readonly (KeyboardKey key, char ch)[] CharacterKeys =
    [
        (KeyboardKey.Backspace, '\b'),
        (KeyboardKey.Enter, '\n'),
        (KeyboardKey.KpEnter, '\n'),
    ];

    /// <summary>Appends one code point as UTF-16 (a surrogate pair above U+FFFF). Control
    /// characters, lone surrogates and values outside Unicode are dropped; returns whether it was added.</summary>
    public static bool AppendCodePoint(StringBuilder text, int codePoint)
    {
        if (codePoint < 0x20 || codePoint == 0x7F || (codePoint >= 0x80 && codePoint < 0xA0)) return false;
        if (codePoint > 0x10FFFF || (codePoint >= 0xD800 && codePoint <= 0xDFFF)) return false;
        if (codePoint <= 0xFFFF) text.Append((char)codePoint);
        else
        {
            var v = codePoint - 0x10000;
            text.Append((char)(0xD800 + (v >> 10)));
            text.Append((char)(0xDC00 + (v & 0x3FF)));
        }
        return true;
    }
}
