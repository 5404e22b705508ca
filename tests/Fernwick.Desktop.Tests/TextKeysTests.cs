/*
 * Checks how TextKeys turns typed code points and special keys into text. Surrogates, values
 * outside the Unicode range and control characters add nothing, while Backspace and the return
 * keys get their characters from the separate CharacterKeys list.
 */
using System.Text;

namespace Fernwick.Desktop.Tests;

public class TextKeysTests
{
    [Theory]
    [InlineData(0x41, "A")]
    [InlineData(0xE9, "é")]
    [InlineData(0x4E2D, "中")]
    [InlineData(0x1F600, "😀")]
    [InlineData(0x10FFFF, "\U0010FFFF")]
    [InlineData(0x08, "")]
    [InlineData(0x0A, "")]
    [InlineData(0x7F, "")]
    [InlineData(0x85, "")]
    [InlineData(0xD800, "")]
    [InlineData(0x110000, "")]
    [InlineData(-1, "")]
    public void Code_points_become_UTF16_and_control_characters_are_dropped(int codePoint, string expected)
    {
        var text = new StringBuilder();
        // The result must be true exactly when text was added. A code point above 0xFFFF, such as
        // 0x1F600, adds two chars.
        Assert.Equal(expected.Length > 0, TextKeys.AppendCodePoint(text, codePoint));
        Assert.Equal(expected, text.ToString());
    }

    [Fact]
    public void Backspace_and_both_return_keys_type_their_characters()
    {
        // ToDictionary throws on a repeated key, so this also requires each key to be listed once.
        var map = TextKeys.CharacterKeys.ToDictionary(p => p.key, p => p.ch);
        Assert.Equal('\b', map[Raylib_cs.KeyboardKey.Backspace]);
        Assert.Equal('\n', map[Raylib_cs.KeyboardKey.Enter]);
        Assert.Equal('\n', map[Raylib_cs.KeyboardKey.KpEnter]);
    }
}
