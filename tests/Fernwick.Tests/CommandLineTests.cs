/*
 * Runs the command line through ScriptFolder.Fernwick and checks the exit code and which stream
 * gets the text: help that was asked for goes to standard output with success, while an unknown
 * command or option is reported on standard error with the usage exit code.
 */
using Fernwick.Commands;

namespace Fernwick.Tests;

public class CommandLineTests
{
    [Theory]
    [InlineData("--help")]
    [InlineData("-h")]
    [InlineData("help")]
    public void Help_lists_the_commands(string word)
    {
        var r = ScriptFolder.Fernwick(word);
        Assert.Equal(ExitCodes.Success, r.ExitCode);
        Assert.StartsWith("usage: fernwick COMMAND", r.Out);
        // The newline and two spaces pin script as an entry of the command list, not a word in
        // passing.
        Assert.Contains("\n  script ", r.Out);
        Assert.Equal("", r.Error);
    }

    [Theory]
    [InlineData("help", "script")]
    [InlineData("script", "--help")]
    public void Help_for_a_command_shows_its_arguments(string first, string second)
    {
        var r = ScriptFolder.Fernwick(first, second);
        Assert.Equal(ExitCodes.Success, r.ExitCode);
        Assert.StartsWith("usage: fernwick script [--no-managers] FILE [--data-dir DIR] [--notch CUTOUT] [--frame-time SECONDS] [--max-frames N] [ARGS...]", r.Out);
        Assert.Contains("--max-frames N", r.Out);
    }

    /// <summary>
    /// The second row reaches the help command first, so the usage shown is that of help, not the
    /// general one.
    /// </summary>
    [Theory]
    [InlineData(new[] { "frobnicate" }, "unknown command 'frobnicate'", "usage: fernwick COMMAND")]
    [InlineData(new[] { "help", "frobnicate" }, "unknown command 'frobnicate'", "usage: fernwick help")]
    public void An_unknown_command_shows_usage_and_exits_with_2(string[] args, string message, string usage)
    {
        var r = ScriptFolder.Fernwick(args);
        Assert.Equal(ExitCodes.Usage, r.ExitCode);
        Assert.Contains(message, r.Error);
        Assert.Contains(usage, r.Error);
        Assert.Equal("", r.Out);
    }
}

public class DefaultCommandTests
{
    [Fact]
    public void Options_without_a_command_go_to_play()
    {
        // An option play does not know is refused before any window opens.
        var r = ScriptFolder.Fernwick("--no-such-option");
        Assert.Equal(ExitCodes.Usage, r.ExitCode);
        // The play prefix shows which command rejected the option, and so where the words were
        // sent.
        Assert.StartsWith("fernwick play: unknown option '--no-such-option'.", r.Error);
    }
}
