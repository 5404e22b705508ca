/*
 * Types text into a Text component with DOText and compares the string shown at a chosen moment.
 * Progress counts visible characters: rich text tags cost no time and appear whole, while with
 * rich text off they are typed like other characters. Scrambled tweens also fill the places not
 * yet typed.
 */
namespace Fernwick.Engine.Tests.Tweening.Shortcuts;

public class TextTypingTests
{
    /// <summary>
    /// The visible count is rounded down: "Hello world" has 11 characters, so at 0.5 s 5.5 becomes
    /// 5 and "Hello" shows. From "Hel" to "Hello" it runs from 3 to 5, giving 4 halfway.
    /// </summary>
    public static TheoryData<string, string, bool, float, string> Typed => new()
    {
        // start text, end text, rich text, seconds into a one-second tween, shown text
        { "", "<b>Hello</b> world", true, 0.5f, "<b>Hello</b>" },
        { "", "<color=#ff0000>ab</color>cd", true, 0.25f, "<color=#ff0000>a</color>" },
        { "", "<b>Hi</b>", false, 0.5f, "<b>H" },
        { "Hel", "Hello", true, 0.5f, "Hell" }, // goes on from the text already there
        { "abc", "xyz", true, 0.5f, "x" }, // replaces a text it does not begin
        { "", "a😀b", true, 0.75f, "a😀" }, // a surrogate pair is one character, never split
        { "", "<3 is <not a tag", true, 0.25f, "<3 i" },
        { "old", "<b>new</b>", true, 1f / 64f, "<b></b>" },
        { "", "<b>Hello</b> world", true, 1f, "<b>Hello</b> world" },
    };

    [Theory]
    [MemberData(nameof(Typed))]
    public void Typing_shows_the_first_characters_and_keeps_every_tag_whole(string start, string end, bool rich, float seconds, string shown)
    {
        using var w = new TweenWorld();
        var text = new SceneObject("label").AddComponent<Text>();
        text.text = start;
        text.DOText(end, 1f, rich);
        w.Seconds(seconds);
        Assert.Equal(shown, text.text);
    }

    [Fact]
    public void Scrambling_fills_the_untyped_characters_from_its_set_and_the_end_is_the_text_itself()
    {
        using var w = new TweenWorld();
        var custom = new SceneObject("custom").AddComponent<Text>();
        var digits = new SceneObject("digits").AddComponent<Text>();
        custom.DOText("<i>abcd</i>", 1f, true, ScrambleMode.Custom, "#");
        digits.DOText("wxyz", 1f, true, ScrambleMode.Numerals, random: new RandomGenerator(3));
        w.Seconds(0.5f);
        // Two of the four letters are typed and two are filled in; the tags are neither counted
        // nor scrambled.
        Assert.Equal("<i>ab##</i>", custom.text);
        // The digits are random, so only their number and kind are checked.
        Assert.Matches("^wx[0-9]{2}$", digits.text);
        w.Seconds(0.5f);
        Assert.Equal("<i>abcd</i>", custom.text);
        Assert.Equal("wxyz", digits.text);
    }
}
