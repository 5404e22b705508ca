/*
 * Checks how PlayCommandLine turns arguments into PlayOptions and which exit code and message a
 * refused run gives. The parsing tests call TryParse, which yields either options or a problem
 * text. The others call Run with string writers in place of the console, and only with input that
 * fails before a window opens, so they need no display.
 */
namespace Fernwick.Desktop.Tests;

public sealed class PlayCommandLineTests
{
    /// <summary>
    /// Options take their value either as the next argument or after '='. The size accepts a
    /// capital X, and a value that itself contains '=' stays whole, as in a=b.png.
    /// </summary>
    public static TheoryData<string[], PlayOptions> Accepted() => new()
    {
        { [], new PlayOptions() },
        { ["--frames", "3", "--screenshot", "out.png"], new PlayOptions { Frames = 3, ScreenshotPath = "out.png" } },
        { ["--size", "640x360", "--scene", "s.json"], new PlayOptions { Width = 640, Height = 360, ScenePath = "s.json" } },
        { ["--size=800X600", "--frames=1", "--data-dir=/tmp/d"], new PlayOptions { Width = 800, Height = 600, Frames = 1, DataDir = "/tmp/d" } },
        { ["--screenshot", "a=b.png"], new PlayOptions { ScreenshotPath = "a=b.png" } },
    };

    [Theory]
    [MemberData(nameof(Accepted))]
    public void Options_parse(string[] args, PlayOptions expected)
    {
        // The problem text doubles as the assertion message, so a refused row shows the parser's
        // reason.
        Assert.True(PlayCommandLine.TryParse(args, out var options, out var problem), problem);
        // The two objects are separate instances, so this holds only while PlayOptions compares by
        // value.
        Assert.Equal(expected, options);
    }

    /// <summary>
    /// The reason stands first because the arguments are a params array, which must come last. It
    /// need only be a part of the message. A blank file name counts as a missing one, and a
    /// repeated option is refused instead of the last one winning.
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
    public void Bad_command_lines_are_refused_with_the_reason(string reason, params string[] args)
    {
        Assert.False(PlayCommandLine.TryParse(args, out var options, out var problem));
        Assert.Null(options);
        Assert.Contains(reason, problem);
    }

    [Fact]
    public void A_bad_command_line_exits_with_the_usage_code_and_opens_no_window()
    {
        var output = new StringWriter();
        var error = new StringWriter();
        // The usage text belongs on the error writer; the normal output must stay empty.
        Assert.Equal(PlayCommandLine.Usage, PlayCommandLine.Run(["--frames", "x"], output, error));
        Assert.Contains("usage: fernwick play", error.ToString());
        Assert.Equal("", output.ToString());
    }

    [Theory]
    [InlineData("{ not json", "cannot read scene")]
    [InlineData("""{ "name": "JustAPrefab" }""", "is a prefab template, not a scene")]
    public void A_scene_that_cannot_be_used_fails_before_the_window_opens(string json, string reason)
    {
        // The random name keeps the two cases, and test runs at the same time, from sharing a
        // file.
        var file = Path.Combine(Path.GetTempPath(), $"fernwick-play-{Guid.NewGuid():N}.json");
        File.WriteAllText(file, json);
        try
        {
            var error = new StringWriter();
            // The arguments are well formed here, so the code is Failure and not Usage. One case
            // is text that is not JSON, the other is valid JSON that describes something other
            // than a scene.
            Assert.Equal(PlayCommandLine.Failure, PlayCommandLine.Run(["--scene", file], new StringWriter(), error));
            Assert.Contains(reason, error.ToString());
            Assert.Contains(file, error.ToString());
        }
        finally
        {
            File.Delete(file);
        }
    }

    [Fact]
    public void A_missing_scene_file_fails_with_its_name()
    {
        // Only the path is made up; the file is never created.
        var file = Path.Combine(Path.GetTempPath(), $"fernwick-missing-{Guid.NewGuid():N}.json");
        var error = new StringWriter();
        Assert.Equal(PlayCommandLine.Failure, PlayCommandLine.Run(["--scene", file], new StringWriter(), error));
        Assert.Contains($"cannot read scene '{file}'", error.ToString());
    }
}
