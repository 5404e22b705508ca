/*
 * Turns the words after "play" into a PlayOptions and hands it to PlayRunner. Each option's own
 * parser refuses a bad value by itself, while Check refuses combinations whose parts are fine one
 * by one, such as --scene with --demo. OptionsOf does no checking, so it must be given a result
 * that passed both; it fills in the default window size and turns missing lists into empty ones.
 * Run and TryParse share OptionsOf, so both read a command line the same way.
 */
using System.CommandLine;
using System.Globalization;
using Fernwick.Desktop;
using Fernwick.Play;

namespace Fernwick.Commands;

/// <summary><c>fernwick play ...</c>: the game window, booting the host in it.</summary>
public sealed class PlayCommand : CliCommand
{
    public const string CommandName = "play";

    /// <summary>The largest window side accepted.</summary>
    public const int MaxSide = 16384;

    readonly Option<string> scene = Options.Path("--scene", "FILE", "a file");
    readonly Option<bool> demo = Options.Flag("--demo");
    readonly Option<string> script = Options.Path("--script", "FILE", "a file");
    readonly Argument<string[]> scriptArguments = Options.ScriptArguments();
    readonly Option<bool> noManagers = Options.Flag(Host.HostScriptSetup.NoManagersOption);
    /// <summary>
    /// The value is nullable for two reasons: a null from ParseSize makes Options.Single report the
    /// refusal text, and a null from an absent option lets OptionsOf fall back to the default size.
    /// </summary>
    readonly Option<(int, int)?> size = Options.Single<(int, int)?>("--size", "WxH", ParseSize,
        text => $"--size takes WIDTHxHEIGHT in pixels (each 1 to {MaxSide}), not '{text}'.");
    /// <summary>
    /// Stays null when the option is absent, and OptionsOf passes that null on as "no frame count
    /// given"; 0 is refused here, unlike --max-frames of the script command.
    /// </summary>
    readonly Option<int?> frames = Options.WholeNumber("--frames", "N", 1, int.MaxValue,
        text => $"--frames takes a whole number of frames, 1 or more, not '{text}'.");
    /// <summary>
    /// The folder is checked while parsing, so a mistyped path is refused before the run and not
    /// after its last frame.
    /// </summary>
    readonly Option<string> screenshot = Options.OutputFile("--screenshot", "FILE");
    readonly Option<string> dataDir = Options.DataDir();
    readonly Option<string> notch = Options.Notch();
    /// <summary>
    /// Each URL that passes ends in "/", and one bad URL refuses the command line.
    /// </summary>
    readonly Option<string[]> webUrl = Options.WebUrl();
    readonly Option<bool> offline = Options.Flag("--offline");
    readonly Option<bool> allowUnsigned = Options.Flag(Fernwick.Host.DeploymentSettings.AllowUnsignedContentOption);

    public override string Name => CommandName;

    public override string? ScriptFileGivenBy => "--script";

    public override string Arguments =>
        "[--script FILE [ARGS...]] [--no-managers] [--scene FILE | --demo] [--size WxH] [--frames N] [--screenshot FILE] [--data-dir DIR] [--web-url URL | --offline] [--allow-unsigned-content] [--notch CUTOUT]";

    public override string Summary => "open the game window and run the game host in it";

    /// <summary>
    /// The 1280x720 in this text is typed by hand, while OptionsOf takes the size from
    /// DesktopWindow's constants; change them together.
    /// </summary>
    public override string Details => $"""
        Opens a resizable window (1280x720 unless --size says otherwise) titled "Fernwick"
        and boots the game host in it: the start-up scene with the entry object and the
        "GameManager" object carrying the managers, whose scene the window shows. The entry
        script of the built-in content (base/luacore) runs, or the script given with --script.
        The frame loop runs with the real frame time until the window is closed or the game
        quits.

        options:
          --script FILE       run FILE in the booted host instead of the entry script, as
                              'fernwick script' does; the words after FILE are its arguments
          --no-managers       with --script: the host's classes without the managers
          --scene FILE        view a scene template (JSON) instead of booting the host; asset
                              references resolve against bundle files beside FILE and in the
                              data folder; a scene without a camera gets a default one
          --demo              view the window backend's demo scene instead of booting the host
          --size WxH          the window size in pixels (default 1280x720)
          --frames N          run N frames, then quit
          --screenshot FILE   when the run ends, save its last frame as a PNG image (the
                              folder must exist)
          --data-dir DIR      the data folder (default: the per-user one)
          --web-url URL       the update server's base URL (http or https; repeat the option
                              for several), instead of the settings file's "webUrl" or the
                              local one
          --offline           give the host an update server that refuses connections, to
                              try the update failure prompt and its retry
          --allow-unsigned-content
                              development only: accept an update server whose releases
                              are not signed (when the settings trust no "contentKeys";
                              without a trusted key every release is refused)

          --notch CUTOUT      simulate a display cut-out: none (the default), PIXELS or
                              left:PIXELS (on the left edge in landscape-left),
                              right:PIXELS, or estimate (the device reports none and the
                              host estimates one from the window size)

        update server:
          With neither option and no "webUrl" in fernwick.settings.json beside the
          executable, the entry script's run serves the update server tree the build
          made (content 1.0.2, UpdateContent/server/) on a free loopback port for as
          long as the run lasts, so a first start downloads what changed.

        controls:
          left button         touch (finger 0) and mouse pointer
          Ctrl + left drag    pinch: a second finger mirrors the first through the window centre
          Shift + left drag   two-finger drag: a second finger follows at a fixed distance
          mouse wheel         the "Mouse ScrollWheel" axis
          Escape              the back key (it does not close the window)
          F1                  show or hide the controls

        exit codes:
          0  the run ended normally (or the code the game quit with)
          1  no window could be opened, the scene or script could not be loaded, a script
             error in a script's main chunk, or the screenshot failed
          2  a command line that does not parse

        """;

    protected override Command CreateSymbol() =>
        new(CommandName) { scriptArguments, scene, demo, script, noManagers, size, frames, screenshot, dataDir, webUrl, offline, allowUnsigned, notch };

    /// <summary>
    /// Splits at the first x or X: "1280x720" has it at index 4 and gives (1280, 720). An x at
    /// either end leaves a side empty, so "x720" and "1280x" give null. In "1x2x3" the second part
    /// is "2x3", which is no number, so that is refused too.
    /// </summary>
    public static (int, int)? ParseSize(string text)
    {
        var x = text.IndexOfAny(['x', 'X']);
        if (x <= 0 || x == text.Length - 1) return null;
        // NumberStyles.None admits digits only, so signs, spaces and separators fail, as does a
        // number too large for an int. Both limits are inclusive: 16384x1 passes, 16385x1 and 0x1
        // do not.
        return int.TryParse(text.AsSpan(0, x), NumberStyles.None, CultureInfo.InvariantCulture, out var width)
            && int.TryParse(text.AsSpan(x + 1), NumberStyles.None, CultureInfo.InvariantCulture, out var height)
            && width is >= 1 and <= MaxSide && height is >= 1 and <= MaxSide
                ? (width, height) : null;
    }

    /// <summary>
    /// Returns the message for the first conflict found, or null to accept. The order matters, as
    /// later tests and messages count on earlier ones having returned.
    /// </summary>
    public override string? Check(ParseResult result)
    {
        var stray = result.GetValue(scriptArguments) ?? [];
        var hasScript = result.GetValue(script) is not null;
        // Without --script there is no script to own these words, so the first one is reported as
        // a mistake. One with a leading '-' is taken for a mistyped option and shown without its
        // value: "--fame=3" is reported as '--fame'.
        if (!hasScript && stray.Length > 0)
            return stray[0].StartsWith('-') ? $"unknown option '{ScriptFile.OptionName(stray[0])}'." : $"unexpected argument '{stray[0]}'.";
        // An absent flag reads as false and an absent path as null, so this is 0, 1 or 2; past the
        // next line it is at most 1.
        var views = (result.GetValue(scene) is not null ? 1 : 0) + (result.GetValue(demo) ? 1 : 0);
        if (views > 1) return "--scene and --demo each show a scene of their own; give one.";
        if (views > 0 && hasScript) return "--script boots the host, --scene and --demo show a scene without it; give one.";
        var urls = result.GetValue(webUrl) ?? [];
        if (urls.Length > 0 && result.GetValue(offline)) return "--web-url names an update server and --offline takes it away; give one.";
        // Only one of the two can be present here, since the pair was refused just above, so the
        // message names the right one.
        if (views > 0 && (urls.Length > 0 || result.GetValue(offline)))
            return $"{(urls.Length > 0 ? "--web-url" : "--offline")} is for the booted host; --scene and --demo run without it.";
        // A --no-managers beside --scene or --demo ends up here as well, because those two exclude
        // --script.
        if (result.GetValue(noManagers) && !hasScript) return "--no-managers needs --script: the entry script runs in the host's managers.";
        return null;
    }

    /// <summary>The options of a command line that parsed.</summary>
    public PlayOptions OptionsOf(ParseResult result)
    {
        // Null only when --size is absent: a malformed size has already been refused by its
        // parser.
        var (width, height) = result.GetValue(size) ?? (DesktopWindow.DefaultWidth, DesktopWindow.DefaultHeight);
        return new PlayOptions
        {
            ScenePath = result.GetValue(scene),
            Demo = result.GetValue(demo),
            ScriptPath = result.GetValue(script),
            ScriptArguments = result.GetValue(script) is null ? [] : result.GetValue(scriptArguments) ?? [],
            NoManagers = result.GetValue(noManagers),
            Width = width,
            Height = height,
            Frames = result.GetValue(frames),
            ScreenshotPath = result.GetValue(screenshot),
            DataDir = result.GetValue(dataDir),
            NotchJson = result.GetValue(notch),
            WebUrl = result.GetValue(webUrl) ?? [],
            Offline = result.GetValue(offline),
            AllowUnsignedContent = result.GetValue(allowUnsigned),
        };
    }

    /// <summary>Parses the words after "play" (for tools and tests).</summary>
    public static bool TryParse(IReadOnlyList<string> args, out PlayOptions? options, out string problem)
    {
        // Values are looked up by the option objects of one instance, so the command that is
        // parsed must also be the one that reads the result. Single throws unless exactly one
        // PlayCommand is registered.
        var command = CommandLine.Commands.OfType<PlayCommand>().Single();
        var result = CommandLine.Parse(command, args, out var refused);
        // A refused line gives null options and a message; an accepted one gives options and an
        // empty message.
        options = refused is null ? command.OptionsOf(result) : null;
        problem = refused ?? "";
        return refused is null;
    }

    // The window's own messages go to the command's writers; engine log lines reach the console
    // through its sink as in every command.
    public override int Run(ParseResult result, CommandIO io) => PlayRunner.Run(OptionsOf(result), io);
}
