/*
 * Checks the text side of the input state, namely how long typed and composed text stays readable
 * and where clipboard reads and writes go, by feeding InputState directly and reading back through
 * it and the static Input.
 */
namespace Fernwick.Engine.Tests.UI.Entry;

public class TypedTextTests
{
    /// <summary>Notes what each frame's update reads of the typed text.</summary>
    sealed class Reader : Behaviour
    {
        public readonly List<string> typed = [];
        public readonly List<string> composing = [];

        protected override void Update()
        {
            typed.Add(Input.inputString);
            composing.Add(Input.compositionString);
        }
    }

    /// <summary>
    /// Text typed in several calls before a frame is joined in order, with backspace, newline and
    /// emoji kept as characters. The second Step gets no new text, so it reads "" while the
    /// composition is still there.
    /// </summary>
    [Fact]
    public void Typed_text_lasts_one_frame_and_a_composition_until_it_is_replaced()
    {
        using var driver = new HeadlessDriver();
        var reader = new SceneObject("reader").AddComponent<Reader>();
        var input = driver.World.InputState;
        input.TypeText("ab");
        input.TypeText("\b😀\n");
        input.SetComposition("zhong");
        driver.Step();
        driver.Step();
        input.SetComposition("");
        input.TypeText("中");
        driver.Step();

        Assert.Equal(["ab\b😀\n", "", "中"], reader.typed);
        Assert.Equal(["zhong", "zhong", ""], reader.composing);
    }

    [Fact]
    public void The_clipboard_is_an_own_string_until_a_backend_connects_one()
    {
        using var driver = new HeadlessDriver();
        var input = driver.World.InputState;
        input.clipboardText = "copied";
        Assert.Equal("copied", Input.clipboardText);

        // The delegates capture this local, so a write through Input shows up in it.
        var system = "system";
        input.ConnectClipboard(() => system, v => system = v);
        Assert.Equal("system", input.clipboardText);
        Input.clipboardText = "written";
        Assert.Equal("written", system);

        // Connecting again replaces the earlier backend. A getter that throws yields "" and a log
        // line rather than an exception for the reader.
        input.ConnectClipboard(() => throw new InvalidOperationException("no clipboard"), null);
        using var capture = Log.Capture();
        Assert.Equal("", input.clipboardText);
        Assert.Contains(capture.Lines, l => l.ToString().Contains("no clipboard"));
    }
}
