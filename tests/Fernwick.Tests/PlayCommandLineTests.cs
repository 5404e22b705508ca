/*
 * Pins the command line of "play", first at the parser and then through whole runs.
 * PlayCommand.TryParse either returns true with filled PlayOptions, or false with null options and
 * a reason that the tests match in part. The run tests separate two kinds of failure: a malformed
 * command line ends with the usage code, while a well-formed one naming a scene that cannot be
 * used ends with the failure code.
 */
using Fernwick.Commands;
using Fernwick.Play;

namespace Fernwick.Tests;

public sealed class PlayCommandLineTests
{
    /// <summary>
    /// Words before the first plain word after the script belong to "play", the rest to the script:
    /// in the first script row, --frames 2 sets Frames, while the later "--frames", "-x" become
    /// script arguments. A leading "--" makes the same cut and is itself dropped, leaving "--size",
    /// "1x1". A value given as a separate word keeps its own "=", as in a=b.png, and the X in a
    /// size may be a capital.
    /// </summary>
    public static TheoryData<string[], PlayOptions> Accepted() => new()
    {
        { [], new PlayOptions() },
        { ["--frames", "3", "--screenshot", "out.png"], new PlayOptions { Frames = 3, ScreenshotPath = "out.png" } },
        { ["--size", "640x360", "--scene", "s.json"], new PlayOptions { Width = 640, Height = 360, ScenePath = "s.json" } },
        { ["--size=800X600", "--frames=1", "--data-dir=/tmp/d"], new PlayOptions { Width = 800, Height = 600, Frames = 1, DataDir = "/tmp/d" } },
        { ["--screenshot", "a=b.png"], new PlayOptions { ScreenshotPath = "a=b.png" } },
        { ["--demo"], new PlayOptions { Demo = true } },
        // the script's own words pass through untouched, options and '--' included
        { ["--script", "main.lua", "--frames", "2", "one", "--frames", "-x"],
            new PlayOptions { ScriptPath = "main.lua", Frames = 2, ScriptArguments = ["one", "--frames", "-x"] } },
        { ["--no-managers", "--script", "main.lua", "--", "--size", "1x1"],
            new PlayOptions { ScriptPath = "main.lua", NoManagers = true, ScriptArguments = ["--size", "1x1"] } },
    };

    [Theory]
    [MemberData(nameof(Accepted))]
    public void Options_parse(string[] args, PlayOptions expected)
    {
        Assert.True(PlayCommand.TryParse(args, out var options, out var problem), problem);
        // Expected and parsed options are separate objects, so PlayOptions must compare by
        // content, the script arguments included. A new option left out of that comparison would
        // go unchecked here.
        Assert.Equal(expected, options);
    }

    /// <summary>
    /// The first string is the expected part of the message and the others form the command line.
    /// The sizes cover a missing half, zero, a negative number and one that is too large; a blank
    /// file name counts as none. The last three rows are about combinations, where the options are
    /// fine one by one.
    /// </summary>
    [Theory]
    [InlineData("unknown option '--fps'", "--fps", "30")]
    [InlineData("unexpected argument 'scene.json'", "scene.json")]
    [InlineData("option --frames needs a value", "--frames")]
    [InlineData("--frames takes a whole number of frames, 1 or more, not '0'", "--frames", "0")]
    [InlineData("--frames takes a whole number of frames, 1 or more, not '-2'", "--frames", "-2")]
    [InlineData("--frames takes a whole number of frames, 1 or more, not '1.5'", "--frames", "1.5")]
    [InlineData("--size takes WIDTHxHEIGHT", "--size", "640")]
    [InlineData("--size takes WIDTHxHEIGHT", "--size", "0x480")]
    [InlineData("--size takes WIDTHxHEIGHT", "--size", "640x-1")]
    [InlineData("--size takes WIDTHxHEIGHT", "--size", "99999x480")]
    [InlineData("--size takes WIDTHxHEIGHT", "--size", "x480")]
    [InlineData("option --scene needs a file", "--scene", " ")]
    [InlineData("option --frames is given twice", "--frames", "1", "--frames", "2")]
    [InlineData("--no-managers needs --script", "--no-managers")]
    [InlineData("give one", "--scene", "s.json", "--script", "main.lua")]
    [InlineData("give one", "--scene", "s.json", "--demo")]
    public void Bad_command_lines_are_refused_with_the_reason(string reason, params string[] args)
    {
        Assert.False(PlayCommand.TryParse(args, out var options, out var problem));
        Assert.Null(options);
        Assert.Contains(reason, problem);
    }

    [Fact]
    public void A_bad_command_line_exits_with_the_usage_code_and_opens_no_window()
    {
        var r = ScriptFolder.Fernwick("play", "--frames", "x");
        Assert.Equal(ExitCodes.Usage, r.ExitCode);
        Assert.Contains("usage: fernwick play", r.Error);
        // The usage text belongs on standard error, so standard output must stay empty.
        Assert.Equal("", r.Out);
    }

    /// <summary>
    /// The first text is not JSON at all; the second parses, but describes a prefab and not a
    /// scene. Both messages must also name the file.
    /// </summary>
    [Theory]
    [InlineData("{ not json", "cannot read scene")]
    [InlineData("""{ "name": "JustAPrefab" }""", "is a prefab template, not a scene")]
    public void A_scene_that_cannot_be_used_fails_before_the_window_opens(string json, string reason)
    {
        using var folder = new ScriptFolder();
        var file = folder.Write("scene.json", json);
        var r = ScriptFolder.Fernwick("play", "--scene", file);
        Assert.Equal(ExitCodes.Failure, r.ExitCode);
        Assert.Contains(reason, r.Error);
        Assert.Contains(file, r.Error);
    }

    [Fact]
    public void A_missing_scene_file_fails_with_its_name()
    {
        // The random name is never created, so the file is sure to be missing even when runs
        // overlap.
        var file = Path.Combine(Path.GetTempPath(), $"fernwick-missing-{Guid.NewGuid():N}.json");
        var r = ScriptFolder.Fernwick("play", "--scene", file);
        Assert.Equal(ExitCodes.Failure, r.ExitCode);
        Assert.Contains($"cannot read scene '{file}'", r.Error);
    }
}
