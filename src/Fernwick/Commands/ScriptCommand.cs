/*
 * Runs a Lua script without a window: the parsed words become a ScriptRunOptions, and GameRunner
 * carries out the run on a HeadlessGameDriver that uses the chosen frame time. OptionsOf fills in
 * the defaults for the frame time and the frame cap, and serves both Run and TryParse. ScriptFile
 * holds the check that a mistyped option has not been swallowed as the script's file name;
 * PlayCommand borrows its OptionName for the same kind of message.
 */
using System.CommandLine;
using System.CommandLine.Parsing;
using System.Globalization;
using Fernwick.Running;

namespace Fernwick.Commands;

/// <summary><c>fernwick script [--no-managers] FILE [--data-dir DIR] [--notch CUTOUT] [--frame-time SECONDS] [--max-frames N] [ARGS...]</c>.</summary>
public sealed class ScriptCommand : CliCommand
{
    public const string CommandName = "script";

    readonly Argument<string> file = new("FILE") { Arity = ArgumentArity.ExactlyOne, Description = "script FILE" };
    readonly Argument<string[]> scriptArguments = Options.ScriptArguments();
    readonly Option<bool> noManagers = Options.Flag(Host.HostScriptSetup.NoManagersOption);
    readonly Option<string> dataDir = Options.DataDir();
    readonly Option<string> notch = Options.Notch();
    /// <summary>
    /// The parser gives null for a refused value, and an absent option reads as null too, which
    /// OptionsOf replaces with the default frame time.
    /// </summary>
    readonly Option<float?> frameTime = Options.Single<float?>("--frame-time", "SECONDS", ParseFrameTime,
        text => $"--frame-time takes a number of seconds above 0, not '{text}'.");
    /// <summary>
    /// 0 is accepted and reaches the options as 0; only an absent option takes the default cap.
    /// </summary>
    readonly Option<int?> maxFrames = Options.WholeNumber("--max-frames", "N", 0, int.MaxValue,
        text => $"--max-frames takes a whole number of frames, 0 or more, not '{text}'.");

    public override string Name => CommandName;

    public override string? ScriptFileGivenBy => "";

    public override string Arguments => "[--no-managers] FILE [--data-dir DIR] [--notch CUTOUT] [--frame-time SECONDS] [--max-frames N] [ARGS...]";

    public override string Summary => "run a Lua script headless in the booted host, with frames, routines and frame events";

    /// <summary>
    /// The default frame cap and the exit codes are filled in from their constants, but the 1/45 is
    /// typed by hand and must follow ScriptRunOptions.DefaultFrameTime.
    /// </summary>
    public override string Details => $"""
        The script runs in a headless engine with the host booted: a start-up scene with
        the entry object and the "GameManager" object carrying the fourteen managers, and
        the script host's VM, with every bound class, running the script. GetManager(name)
        gives a manager by its registry name. The boot sequence (content update, entry
        scripts) does not run. After its main chunk, frames keep running until it calls
        Application.Quit(code). require finds the files next to FILE. The global table arg
        holds FILE as arg[0] and the arguments after it as arg[1..n]; print writes to
        standard output. An error inside a routine is shown with its traceback and ends only
        that routine; the run goes on.

        options (before the script's own arguments; '--' ends them):
          --no-managers          a bare VM: the host's classes without the managers
          --data-dir DIR         the data folder (default: the per-user one)
          --notch CUTOUT         simulate a display cut-out: none (the default), PIXELS or
                                 left:PIXELS, right:PIXELS, or estimate (see 'fernwick help play')
          --frame-time SECONDS   seconds per frame, above 0 (default: 1/45)
          --max-frames N         frames to run at most after the main chunk (default: {ScriptRunOptions.DefaultMaxFrames})

        exit codes:
          the code given to Application.Quit (0 without one)
          {ExitCodes.Failure}  an error in the main chunk or a frame-beat listener (message and
             traceback on standard error), or a FILE that cannot be read
          {ExitCodes.Usage}  a command line that does not parse
          {ExitCodes.FrameCap}  the frame cap was reached before the script quit

        """;

    /// <summary>
    /// Positional words fill the arguments in the order they are added, so file must stay ahead of
    /// scriptArguments; swapped, the open-ended list would take the script's name.
    /// </summary>
    protected override Command CreateSymbol() => new(CommandName) { file, scriptArguments, noManagers, dataDir, notch, frameTime, maxFrames };

    /// <summary>
    /// Checked as a double and again after narrowing to float, because the narrowing can spoil a
    /// good value: "1e-60" is above 0 as a double but becomes 0 as a float, and "1e300" becomes
    /// infinite. Both are refused, as are "NaN", "0" and negative numbers; "0.02" passes.
    /// </summary>
    static float? ParseFrameTime(string text) =>
        double.TryParse(text, NumberStyles.Float, CultureInfo.InvariantCulture, out var seconds)
        && double.IsFinite(seconds) && seconds > 0 && float.IsFinite((float)seconds) && (float)seconds > 0f
            ? (float)seconds : null;

    public override string? Check(ParseResult result) => ScriptFile.Check(result, file);

    /// <summary>The options of a command line that parsed.</summary>
    public ScriptRunOptions OptionsOf(ParseResult result) => new()
    {
        ScriptPath = result.GetValue(file)!,
        Arguments = result.GetValue(scriptArguments) ?? [],
        Managers = !result.GetValue(noManagers),
        DataDir = result.GetValue(dataDir),
        NotchJson = result.GetValue(notch),
        FrameTime = result.GetValue(frameTime) ?? ScriptRunOptions.DefaultFrameTime,
        MaxFrames = result.GetValue(maxFrames) ?? ScriptRunOptions.DefaultMaxFrames,
    };

    /// <summary>Parses the words after "script" (for tools and tests).</summary>
    public static bool TryParse(IReadOnlyList<string> args, out ScriptRunOptions? options, out string problem)
    {
        // The registered instance both parses and reads the result, since values are found by its
        // own option objects.
        var command = CommandLine.Commands.OfType<ScriptCommand>().Single();
        var result = CommandLine.Parse(command, args, out var refused);
        options = refused is null ? command.OptionsOf(result) : null;
        problem = refused ?? "";
        return refused is null;
    }

    public override int Run(ParseResult result, CommandIO io)
    {
        var options = OptionsOf(result);
        // The driver is disposed when Run is left, by an exception too, so nothing may keep it
        // beyond the GameRunner call, whose result is the command's exit code.
        using var driver = new HeadlessGameDriver(options.FrameTime);
        return new GameRunner(io, CommandName).Run(driver, options.ToGameRun());
    }
}

/// <summary>Checks on the script file argument that the grammar cannot make.</summary>
internal static class ScriptFile
{
    /// <summary>A file word that looks like an option and came before any '--' is an unknown option.</summary>
    public static string? Check(ParseResult result, Argument<string> file)
    {
        // Keeps the token object and not just its text, since the loop below finds its place by
        // reference; the same text may occur again among the script's arguments.
        var word = result.GetResult(file)?.Tokens.FirstOrDefault();
        if (word is null) return "no script FILE given.";
        if (!word.Value.StartsWith('-')) return null;
        foreach (var token in result.Tokens)
        {
            // Tokens come in command-line order, so meeting '--' before the file word means the
            // dash was intended: "-- -a.lua" is accepted, while "-a.lua" alone stops at the word
            // itself and is refused.
            if (token.Type == TokenType.DoubleDash) return null;
            if (ReferenceEquals(token, word)) break;
        }
        return $"unknown option '{OptionName(word.Value)}'.";
    }

    /// <summary>
    /// Cuts at the first '=': "--size=3" has it at index 6 and gives "--size". A word without '='
    /// (index -1) or starting with it (index 0) is returned whole.
    /// </summary>
    public static string OptionName(string word) => word.IndexOf('=') is > 0 and var eq ? word[..eq] : word;
}
