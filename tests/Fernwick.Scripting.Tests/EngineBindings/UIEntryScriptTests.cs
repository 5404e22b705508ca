/*
 * Builds input fields, dropdowns and a page-flip book for use from Lua and checks the values their
 * listeners hear. Where input or an animation needs time, the test sets things up in one script
 * run, steps the driver, and reads the outcome in a later run. Such scripts keep their state in
 * Lua globals, because locals end with the run that declared them.
 */
using Fernwick.Engine;

namespace Fernwick.Scripting.Tests.EngineBindings;

public sealed class UIEntryScriptTests
{
    [Fact]
    public void AScriptBuildsAnInputFieldAndHearsWhatIsTypedAndSubmitted()
    {
        using var s = new EngineScript();
        s.Run("""
            local go = SceneObject("Name")
            field = go:AddComponent(ComponentTypes.Resolve("InputField"))
            field.characterLimit = 5
            field.contentType = InputFieldContentType.Alphanumeric
            changed = {}
            submitted = nil
            field.onValueChanged:AddListener(function(text) changed[#changed + 1] = text end)
            field.onSubmit:AddListener(function(text) submitted = text end)
            field:ActivateInputField()
            """);
        // The field is activated before the text is typed, and the step then delivers it.
        // Alphanumeric content drops the space and the "!", leaving "abcdefgh", which the limit of
        // 5 cuts to "abcde". The newline submits the single-line field and ends its focus. All the
        // characters arrive in one step and are heard as one change.
        s.World.InputState.TypeText("ab c!defgh\n");
        s.Driver.Step();

        Assert.Equal(new object?[] { "abcde", 1L, "abcde", false, (long)InputFieldLineType.SingleLine },
            s.Run("return submitted, #changed, changed[1], field.isFocused, field.lineType"));
    }

    [Fact]
    public void ADropdownsListOverloadIsChosenByWhatTheSequenceHolds()
    {
        using var s = new EngineScript();
        var counts = s.Run("""
            local dropdown = SceneObject("Pick"):AddComponent(Dropdown)
            dropdown:AddOptions({ "rose", "tulip" })
            dropdown:AddOptions({ OptionData("fern") })
            return dropdown.options.Count, dropdown.options[0].text, dropdown.options[2].text
            """);

        // The strings and the OptionData objects land in one list: two from the first call, one
        // from the second. The list is indexed from 0, so options[2] is "fern".
        Assert.Equal(new object?[] { 3L, "rose", "fern" }, counts);
    }

    [Fact]
    public void AScriptFillsADropdownAndTurnsTheBooksPagesWithListenersItCanRemove()
    {
        using var s = new EngineScript();
        var book = new SceneObject("Book").AddComponent<PageFlipBook>();
        var texture = new Texture(4, 4) { name = "page" };
        book.SetPageTextures([texture, texture, texture]);
        // The flip is kept short because the ten frames run after each FlipNext must be enough to
        // finish it.
        book.flipDuration = 0.05f;
        s.VM.SetGlobal("book", book);
        s.Run("""
            dropdown = SceneObject("Choice"):AddComponent(ComponentTypes.Resolve("Dropdown"))
            for _, season in ipairs({ "Spring", "Summer", "Autumn" }) do dropdown.options:Add(OptionData(season)) end
            dropdown:RefreshShownValue()
            values = {}
            dropdown.onValueChanged:AddListener(function(v) values[#values + 1] = v end)
            dropdown.value = 2
            dropdown:SetValueWithoutNotify(0)

            pages = {}
            onPage = function(p) pages[#pages + 1] = p end
            book.onPageChanged:AddListener(onPage)
            book:FlipNext()
            """);
        s.Driver.RunFrames(10);
        // Removal goes by function identity, which is why onPage is a global that this second run
        // can still reach.
        s.Run("""
            book.onPageChanged:RemoveListener(onPage)
            book:FlipNext()
            """);
        s.Driver.RunFrames(10);

        // The dropdown reports only the change to 2, since SetValueWithoutNotify moves the value
        // to 0 unheard. The second flip still turns the book to page 2, but with the listener gone
        // pages holds just the 1 from the first flip.
        Assert.Equal(new object?[] { 1L, 2L, 0L, 3L, 1L, 1L, 2L },
            s.Run("return #values, values[1], dropdown.value, #dropdown.options, #pages, pages[1], book.currentPage"));
    }
}
