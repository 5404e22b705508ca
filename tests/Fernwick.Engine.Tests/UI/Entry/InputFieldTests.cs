/*
 * Tests how an input field takes typing, keys, pointer and clipboard, and which events it raises
 * in return. Each test makes an EntryScene, gets a 200×30 field from it and focuses the field by a
 * click or by ActivateInputField when it needs editing. Input is queued on the scene's input state
 * and takes effect when a frame runs, which Type, Press and Play do by themselves. Focusing
 * selects the whole text unless onFocusSelectAll is off, so the first typed character replaces
 * what was there; many expected results depend on that.
 */
namespace Fernwick.Engine.Tests.UI.Entry;

public class InputFieldTests
{
    /// <summary>
    /// The canvas centre, which is also the middle of the field: it covers x 100..300, y 135..165.
    /// </summary>
    static readonly Vector2 Centre = new(200f, 150f);

    [Fact]
    public void Typed_characters_reach_only_a_focused_field_and_show_in_its_text()
    {
        using var scene = new EntryScene();
        var (field, text, placeholder) = scene.Field();
        var changes = new List<string>();
        field.onValueChanged.AddListener(changes.Add);
        scene.Step();
        Assert.True(placeholder.enabled);

        // Typing before the click proves that an unfocused field leaves the input alone.
        scene.Type("ignored");
        Assert.Equal("", field.text);

        field.OnPointerClick(EntryScene.Pointer(Centre));
        Assert.True(field.isFocused);
        scene.Type("héllo");
        scene.Type(" 世界");

        Assert.Equal("héllo 世界", field.text);
        Assert.Equal("héllo 世界", text.text);
        Assert.False(placeholder.enabled);
        // Each Type call delivers its characters in one frame, and the field raises one change per
        // frame, not one per character.
        Assert.Equal(["héllo", "héllo 世界"], changes);
        Assert.Equal(field.text.Length, field.caretPosition);
    }

    [Fact]
    public void The_field_is_a_selectable_whose_interactable_flag_ends_editing()
    {
        using var scene = new EntryScene();
        var (field, _, _) = scene.Field();
        scene.Step();
        Assert.IsAssignableFrom<Selectable>(field);

        field.OnPointerClick(EntryScene.Pointer(Centre));
        Assert.True(field.isFocused);
        field.interactable = false;
        // Losing interactable ends editing on the next frame; after that a click can't focus the
        // field again.
        scene.Step();
        Assert.False(field.isFocused);

        field.OnPointerClick(EntryScene.Pointer(Centre));
        Assert.False(field.isFocused);
    }

    /// <summary>
    /// Columns are the content type, the typed string, the text kept and the text shown. A minus
    /// counts only at the start, so "12a-3" gives "123" but "-4-2" gives "-42". A decimal keeps its
    /// first point only, a name gets capitals and single spaces, and an address drops the doubled
    /// dot and the second @.
    /// </summary>
    public static TheoryData<InputFieldContentType, string, string, string> ContentTypes => new()
    {
        { InputFieldContentType.Standard, "Hi there!", "Hi there!", "Hi there!" },
        { InputFieldContentType.IntegerNumber, "12a-3", "123", "123" },
        { InputFieldContentType.IntegerNumber, "-4-2", "-42", "-42" },
        { InputFieldContentType.DecimalNumber, "-1.2.3x", "-1.23", "-1.23" },
        { InputFieldContentType.Alphanumeric, "a b_c9!", "abc9", "abc9" },
        { InputFieldContentType.Name, "john  o'neil", "John O'neil", "John O'neil" },
        { InputFieldContentType.EmailAddress, "a..b@@c.d", "a.b@c.d", "a.b@c.d" },
        { InputFieldContentType.Password, "s3cret", "s3cret", "******" },
        { InputFieldContentType.Pin, "12ab34", "1234", "****" },
    };

    [Theory]
    [MemberData(nameof(ContentTypes))]
    public void Content_types_filter_what_is_typed_and_passwords_show_asterisks(InputFieldContentType type, string typed, string expected, string shown)
    {
        using var scene = new EntryScene();
        var (field, text, _) = scene.Field();
        field.contentType = type;
        field.ActivateInputField();
        // The whole string arrives in one frame, yet each character is checked against the text
        // accepted so far.
        scene.Type(typed);
        Assert.Equal(expected, field.text);
        Assert.Equal(shown, text.text);
    }

    [Fact]
    public void Content_types_set_line_input_and_validation_and_custom_keeps_changes()
    {
        using var scene = new EntryScene();
        var (field, _, _) = scene.Field();
        field.lineType = InputFieldLineType.MultiLineNewline;
        field.contentType = InputFieldContentType.Pin;
        // Choosing Pin overwrites the multi-line setting made just before and sets the input type
        // and validation with it.
        Assert.Equal((InputFieldLineType.SingleLine, InputFieldInputType.Password, CharacterValidation.Integer),
            (field.lineType, field.inputType, field.characterValidation));
        // Changing the validation by hand no longer matches a preset, so the type becomes Custom.
        // The line type further down can change without leaving Standard.
        field.characterValidation = CharacterValidation.Alphanumeric;
        Assert.Equal(InputFieldContentType.Custom, field.contentType);
        field.contentType = InputFieldContentType.Standard;
        field.lineType = InputFieldLineType.MultiLineSubmit;
        Assert.Equal(InputFieldContentType.Standard, field.contentType);
    }

    [Fact]
    public void The_character_limit_stops_typing_pasting_and_setting()
    {
        using var scene = new EntryScene();
        var (field, _, _) = scene.Field();
        field.characterLimit = 4;
        field.ActivateInputField();
        scene.Type("abcdef");
        Assert.Equal("abcd", field.text);

        scene.Input.clipboardText = "XYZ";
        // From the end of "abcd" two steps left put the caret at 2, and the shifted step selects
        // "b". Replacing it frees one place under the limit of 4, so only "X" of "XYZ" goes in.
        scene.Play("<Left><Left><S-Left><C-v>");
        Assert.Equal("aXcd", field.text);

        field.text = "123456";
        Assert.Equal("1234", field.text);
        // Lowering the limit cuts the text already held, not just later input.
        field.characterLimit = 2;
        Assert.Equal("12", field.text);
    }

    [Fact]
    public void A_custom_validator_replaces_the_built_in_check()
    {
        using var scene = new EntryScene();
        var (field, _, _) = scene.Field();
        field.contentType = InputFieldContentType.IntegerNumber;
        // Returning '\0' rejects a character. Letters get through although the content type is
        // IntegerNumber, and the fourth one is refused because its index is 3.
        field.onValidateInput = (_, index, ch) => index < 3 ? char.ToUpperInvariant(ch) : '\0';
        field.ActivateInputField();
        scene.Type("abcd");
        Assert.Equal("ABC", field.text);
    }

    /// <summary>
    /// Positions count UTF-16 units. An emoji takes two, but the caret steps over it and deletes it
    /// as a whole. With a selection, a plain arrow goes to that end of it instead of moving on:
    /// "ab" with "b" selected gives 1 for Left and 2 for Right. Control+Right stops at the end of a
    /// word, so "!" lands at 3 in "one two" and the caret ends at 4.
    /// </summary>
    public static TheoryData<string, string, string, int, int> Edits => new()
    {
        // initial text, key script, text, caret, selection anchor
        { "", "abc<Left><Left>X", "aXbc", 2, 2 },
        { "", "abc<Home>X", "Xabc", 1, 1 },
        { "", "abc<Left><BS>", "ac", 1, 1 },
        { "", "abc<Home><Del>", "bc", 0, 0 },
        { "", "abcd<S-Left><S-Left>X", "abX", 3, 3 },
        { "", "abcd<S-Left><S-Left>", "abcd", 2, 4 },
        { "", "ab<S-Left><Right>", "ab", 2, 2 },
        { "", "ab<S-Left><Left>", "ab", 1, 1 },
        { "", "abc<C-a>Z", "Z", 1, 1 },
        { "", "abc<Home><S-End><BS>", "", 0, 0 },
        { "", "hello world<C-Left><BS>", "helloworld", 5, 5 },
        { "", "one two<C-Left><C-Left><C-Right>!", "one! two", 4, 4 },
        { "", "😀a<Left><Left><Del>", "a", 0, 0 },
        { "", "a😀<BS>b", "ab", 2, 2 },
        { "keep", "<End>", "keep", 4, 4 },
        { "keep", "x", "x", 1, 1 },
        { "", "<BS><Del><Left>ok", "ok", 2, 2 },
    };

    [Theory]
    [MemberData(nameof(Edits))]
    public void Keys_edit_the_text_caret_and_selection(string initial, string script, string text, int caret, int anchor)
    {
        using var scene = new EntryScene();
        var (field, _, _) = scene.Field();
        field.text = initial;
        // Selects the initial text, which is why typing "x" over "keep" leaves only "x", while End
        // first keeps it.
        field.ActivateInputField();
        scene.Play(script);
        Assert.Equal((text, caret, anchor), (field.text, field.caretPosition, field.selectionAnchorPosition));
    }

    /// <summary>
    /// Up and Down keep the column where they can. In the last case the caret goes from 6 to 4
    /// (Home), 0 (Up) and 4 (Down); the second Down has no line below and goes to the end at 6, so
    /// "!" leaves it at 7.
    /// </summary>
    [Theory]
    [InlineData("ab<Ret>cd<Up>X", "abX\ncd", 3)]
    [InlineData("abc<Ret>d<Up><End>!", "abc!\nd", 4)]
    [InlineData("ab<Ret>cdef<Home>X", "ab\nXcdef", 4)]
    [InlineData("abc<Ret>de<Home><Up><Down><Down>!", "abc\nde!", 7)]
    public void Multi_line_fields_take_return_as_a_new_line_and_move_by_lines(string script, string text, int caret)
    {
        using var scene = new EntryScene();
        var (field, _, _) = scene.Field();
        field.lineType = InputFieldLineType.MultiLineNewline;
        field.ActivateInputField();
        scene.Play(script);
        Assert.Equal((text, caret), (field.text, field.caretPosition));
        // Return only added a line here, so the field must still be editing.
        Assert.True(field.isFocused);
    }

    [Fact]
    public void Copy_cut_and_paste_go_through_the_clipboard_but_not_for_passwords()
    {
        using var scene = new EntryScene();
        var (field, _, _) = scene.Field();
        field.ActivateInputField();
        // End drops the selection before the paste; otherwise the copied text would replace itself
        // and the result would stay "hello".
        scene.Play("hello<C-a><C-c><End><C-v>");
        Assert.Equal("hellohello", field.text);
        scene.Play("<C-a><C-x>");
        Assert.Equal(("", "hellohello"), (field.text, scene.Input.clipboardText));

        field.contentType = InputFieldContentType.Password;
        // On a password field copy and cut do nothing: the text stays and the clipboard keeps the
        // earlier string.
        scene.Play("pw<C-a><C-c><C-x>");
        Assert.Equal(("pw", "hellohello"), (field.text, scene.Input.clipboardText));
    }

    [Theory]
    [InlineData(InputFieldLineType.SingleLine)]
    [InlineData(InputFieldLineType.MultiLineSubmit)]
    public void Return_ends_editing_then_submits(InputFieldLineType lineType)
    {
        using var scene = new EntryScene();
        var (field, _, _) = scene.Field();
        field.lineType = lineType;
        var events = new List<string>();
        field.onValueChanged.AddListener(t => events.Add("changed " + t));
        field.onEndEdit.AddListener(t => events.Add("end " + t));
        field.onSubmit.AddListener(t => events.Add("submit " + t));
        field.ActivateInputField();
        // The line break comes in the middle of one frame's input. What precedes it is entered,
        // and "more" is dropped because editing has already ended.
        scene.Input.TypeText("abc\nmore");
        scene.Step();

        // The order matters to listeners: the change is reported first, then the end of the edit,
        // then the submit.
        Assert.Equal(["changed abc", "end abc", "submit abc"], events);
        Assert.False(field.isFocused);
        Assert.Equal("abc", field.text);
        scene.Type("x");
        Assert.Equal("abc", field.text);
    }

    [Fact]
    public void Escape_restores_the_text_from_before_the_edit()
    {
        using var scene = new EntryScene();
        var (field, text, _) = scene.Field();
        field.text = "start";
        var changes = new List<string>();
        var ends = new List<string>();
        var submits = 0;
        field.onValueChanged.AddListener(changes.Add);
        field.onEndEdit.AddListener(ends.Add);
        field.onSubmit.AddListener(_ => submits++);
        field.ActivateInputField();
        // This replaces the selected "start", so there is a real change for Escape to undo.
        scene.Type("xyz");
        scene.Press(KeyCode.Escape);

        Assert.Equal("start", field.text);
        Assert.Equal("start", text.text);
        // Restoring the old text counts as a change too, and the end event then carries the
        // restored text. No submit follows.
        Assert.Equal(["xyz", "start"], changes);
        Assert.Equal(["start"], ends);
        Assert.Equal(0, submits);
        Assert.True(field.wasCanceled);
        Assert.False(field.isFocused);
    }

    [Fact]
    public void A_press_outside_ends_editing_and_a_press_inside_does_not()
    {
        using var scene = new EntryScene();
        var (field, _, _) = scene.Field();
        var ends = 0;
        field.onEndEdit.AddListener(_ => ends++);
        field.OnPointerClick(EntryScene.Pointer(Centre));
        // x 250 is still within the field's 100..300, so this press keeps the focus.
        scene.Input.SetPointer(Centre + new Vector2(50f, 0f));
        scene.Input.PressMouseButton(0);
        scene.Step();
        // Without the release the press outside would not register as a new one.
        scene.Input.ReleaseMouseButton(0);
        Assert.True(field.isFocused);

        scene.Input.SetPointer(new Vector2(10f, 10f));
        scene.Input.PressMouseButton(0);
        scene.Step();
        Assert.False(field.isFocused);
        Assert.Equal(1, ends);
    }

    [Fact]
    public void Clicking_a_focused_field_places_the_caret_and_dragging_selects()
    {
        using var scene = new EntryScene();
        var (field, _, _) = scene.Field();
        field.text = "abcdefgh";
        field.OnPointerClick(EntryScene.Pointer(Centre));
        // The first click only focuses, selecting everything from 0 to 8; where it landed does not
        // place the caret.
        Assert.Equal((0, 8), (field.selectionAnchorPosition, field.caretPosition));

        // Without a text layout a 30-high line has characters 15 wide from the left edge (x = 100).
        field.OnPointerClick(EntryScene.Pointer(new Vector2(100f + 15f * 3f, 150f)));
        Assert.Equal((3, 3), (field.selectionAnchorPosition, field.caretPosition));

        var drag = EntryScene.Pointer(new Vector2(100f + 15f * 5f, 150f));
        // The selection starts from where the button went down, not from the caret: x 115 is index
        // 1, and the pointer at x 175 is index 5.
        drag.pressPosition = new Vector2(100f + 15f, 150f);
        field.OnBeginDrag(drag);
        Assert.Equal((1, 5), (field.selectionAnchorPosition, field.caretPosition));
        Assert.Equal("bcde", field.selectedText);
    }

    [Fact]
    public void Read_only_fields_select_and_copy_but_do_not_change()
    {
        using var scene = new EntryScene();
        var (field, _, _) = scene.Field();
        field.text = "fixed";
        field.readOnly = true;
        field.ActivateInputField();
        // The text is selected at this point, so typing, deleting, cutting or pasting would each
        // have changed it if the field allowed edits.
        scene.Play("typed<BS><Del><C-x><C-v>");
        Assert.Equal("fixed", field.text);
        scene.Play("<C-a><C-c>");
        Assert.Equal("fixed", scene.Input.clipboardText);
    }

    [Fact]
    public void Setting_without_notify_changes_the_text_silently_and_setting_validates()
    {
        using var scene = new EntryScene();
        var (field, text, placeholder) = scene.Field();
        var changes = 0;
        field.onValueChanged.AddListener(_ => changes++);
        // The silent setter still updates the shown text and hides the placeholder; it leaves out
        // only the event.
        field.SetTextWithoutNotify("quiet");
        Assert.Equal(("quiet", "quiet", false, 0), (field.text, text.text, placeholder.enabled, changes));
        field.contentType = InputFieldContentType.IntegerNumber;
        // The ordinary setter filters like typing does, dropping the letter and the line break.
        // The count of 1 also shows that switching the content type raised no event.
        field.text = "4x2\n";
        Assert.Equal(("42", 1), (field.text, changes));
    }

    [Fact]
    public void The_caret_blinks_and_the_selection_is_highlighted()
    {
        using var scene = new EntryScene();
        var (field, _, _) = scene.Field();
        field.text = "abcd";
        field.caretBlinkRate = 1f;
        field.ActivateInputField();
        scene.Step();
        var caret = field.caret!;
        // While text is selected the highlight stands in for the caret.
        Assert.False(caret.caretVisible);
        Assert.Single(caret.selectionRects);
        // In the field's local space, with the origin at its centre: four characters of 15 make
        // 60, starting from the left edge at -100.
        Assert.Equal(new Rect(-100f, -15f, 60f, 30f), caret.selectionRects[0]);

        // Collapses the selection to the end, which brings the caret back and removes the
        // highlight.
        scene.Play("<End>");
        var seen = new List<bool>();
        for (var i = 0; i < 64; i++)
        {
            scene.Step();
            seen.Add(caret.caretVisible);
        }
        // One blink a second at 64 frames a second: on for the first half, then off.
        Assert.True(seen.Take(28).All(v => v));
        // The frames around the half-second switch at 32 and those near the end of the period are
        // left out, so a shift of a few frames can't fail the test.
        Assert.True(seen.Skip(34).Take(26).All(v => !v));
        Assert.Equal(-100f + 60f, caret.caretRect.x);
        Assert.Empty(caret.selectionRects);

        field.DeactivateInputField();
        Assert.False(caret.enabled);
    }

    [Fact]
    public void A_composition_shows_at_the_caret_without_entering_the_text()
    {
        using var scene = new EntryScene();
        var (field, text, _) = scene.Field();
        field.ActivateInputField();
        scene.Play("ab<Left>");
        // The caret is at 1, between "a" and "b", and the composition is shown there while the
        // field's text stays "ab".
        scene.Input.SetComposition("ni");
        scene.Step();
        Assert.Equal("anib", field.shownString);
        Assert.Equal("ab", field.text);
        // The composition is cleared before the finished character arrives as ordinary typed text.
        scene.Input.SetComposition("");
        scene.Type("你");
        Assert.Equal("a你b", field.text);
        Assert.Equal(IMECompositionMode.On, scene.Input.imeCompositionMode);
    }

    [Fact]
    public void A_held_arrow_key_repeats_after_a_delay()
    {
        using var scene = new EntryScene();
        var (field, _, _) = scene.Field();
        field.text = new string('a', 30);
        // With everything selected the first Left would jump to the start. Here the caret begins
        // at 30, so one step gives 29.
        field.onFocusSelectAll = false;
        field.ActivateInputField();
        scene.Input.PressKey(KeyCode.LeftArrow);
        scene.Step(16); // a quarter second: only the press
        Assert.Equal(29, field.caretPosition);
        scene.Step(32); // to 0.75 s: repeats every 0.05 s after 0.5 s
        // About five repeats fit into the quarter second after the delay; the range of 4 to 7
        // allows for frame rounding.
        Assert.InRange(field.caretPosition, 29 - 7, 29 - 4);
        scene.Input.ReleaseKey(KeyCode.LeftArrow);
        var at = field.caretPosition;
        // Ten frames are longer than several repeat intervals, so a repeat that outlived the key
        // would show.
        scene.Step(10);
        Assert.Equal(at, field.caretPosition);
    }
}
