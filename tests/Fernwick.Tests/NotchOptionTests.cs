/*
 * Exercises the --notch option in three ways: by calling the parsers of both commands directly, by
 * running a script that reads the cut-out back through NotchManager, and by reading the help text.
 * A parser turns the option into a JSON string in NotchJson, and the tests read that JSON by
 * property name. The last two tests go through ScriptFolder.Fernwick and judge the exit code and
 * the printed text instead.
 */
using System.Text.Json;
using Fernwick.Commands;

namespace Fernwick.Tests;

/// <summary>The simulated display cut-out on the command lines of "play" and "script".</summary>
public sealed class NotchOptionTests
{
    /// <summary>
    /// A bare number means the left side, and the side's name is matched without regard to case:
    /// "88" gives notch_left 88, "Right:40" gives notch_right 40. One command gets the value as a
    /// separate word and the other after "=", so both spellings must lead to the same JSON.
    /// </summary>
    [Theory]
    [InlineData("88", "notch_left", 88)]
    [InlineData("left:12", "notch_left", 12)]
    [InlineData("Right:40", "notch_right", 40)]
    public void Both_commands_take_the_cut_out_as_the_answer_the_desktop_gives(string value, string side, int pixels)
    {
        Assert.True(ScriptCommand.TryParse(["--notch", value, "main.lua"], out var script, out var problem), problem);
        Assert.True(PlayCommand.TryParse([$"--notch={value}"], out var play, out problem), problem);
        Assert.Equal(script!.NotchJson, play!.NotchJson);

        using var answer = JsonDocument.Parse(script.NotchJson!);
        Assert.True(answer.RootElement.GetProperty("hasNotch").GetBoolean());
        Assert.Equal(pixels, answer.RootElement.GetProperty(side).GetInt32());
        Assert.Equal("AndroidP", answer.RootElement.GetProperty("notchType").GetString());
    }

    [Fact]
    public void Without_the_option_the_settings_decide()
    {
        Assert.True(ScriptCommand.TryParse(["main.lua"], out var script, out _));
        Assert.True(PlayCommand.TryParse([], out var play, out _));
        // Null marks the option as absent, which keeps it apart from a JSON answer that was asked
        // for.
        Assert.Null(script!.NotchJson);
        Assert.Null(play!.NotchJson);
    }

    [Theory]
    [InlineData("--notch takes none | PIXELS | left:PIXELS | right:PIXELS | estimate", "--notch", "top:3")]
    [InlineData("not '99999'", "--notch", "99999")]
    [InlineData("option --notch needs a value", "--notch")]
    [InlineData("option --notch is given twice", "--notch", "1", "--notch", "2")]
    public void Bad_cut_outs_are_refused_with_the_reason(string reason, params string[] args)
    {
        Assert.False(PlayCommand.TryParse(args, out _, out var problem));
        Assert.Contains(reason, problem);
        // The script name goes in front so that a trailing --notch still has no word after it;
        // placed last, main.lua would be taken as its value.
        Assert.False(ScriptCommand.TryParse(["main.lua", .. args], out _, out problem));
        Assert.Contains(reason, problem);
    }

    /// <summary>
    /// A right-hand cut-out comes back negative: right:40 prints -40.0, while the side not named
    /// stays at 0.0. The tab is what Lua's print puts between two values.
    /// </summary>
    [Theory]
    [InlineData(new string[0], "0.0\t0.0\n")]
    [InlineData(new[] { "--notch", "left:88" }, "88.0\t0.0\n")]
    [InlineData(new[] { "--notch", "right:40" }, "0.0\t-40.0\n")]
    public void A_script_run_sees_the_simulated_cut_out(string[] notch, string printed)
    {
        using var folder = new ScriptFolder();
        var main = folder.Write("main.lua", """
            coroutine.start(function()
              coroutine.step(2)
              local manager = NotchManager.Instance
              print(manager:GetNotch(NotchDir.Left), manager:GetNotch(NotchDir.Right))
              Application.Quit(0)
            end)
            """);
        // The data folder lies inside the temporary folder, so the run works with a fresh one and
        // leaves nothing behind.
        var r = ScriptFolder.Fernwick(["script", .. notch, "--data-dir", Path.Combine(folder.Path, "data"), main]);
        Assert.Equal(0, r.ExitCode);
        Assert.Equal(printed, r.Out);
        Assert.DoesNotContain("[warning]", r.Error);
        Assert.DoesNotContain("[error]", r.Error);
    }

    [Fact]
    public void The_help_of_both_commands_names_the_option()
    {
        foreach (var command in new[] { "play", "script" })
        {
            // The two streams are joined because only the wording matters here, not which stream
            // carries it.
            var r = ScriptFolder.Fernwick("help", command);
            Assert.Contains("--notch CUTOUT", r.Out + r.Error);
        }
    }
}
