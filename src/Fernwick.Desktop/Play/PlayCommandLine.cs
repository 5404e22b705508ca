/*
 * Turns the words after the play command into a PlayOptions record and runs it. Run answers a
 * leading help word first, then calls TryParse, and either prints the problem with the usage line
 * or hands the options to DesktopPlayer. Parsing checks only the form of the words: whether a file
 * or folder exists comes out later, in the player. Options left out keep the defaults of
 * PlayOptions.
 */
using System.Globalization;

namespace Fernwick.Desktop;

/// <summary>The arguments of <c>fernwick play</c>, its help text and its exit codes.</summary>
public static class PlayCommandLine
{
    /// <summary>
    /// Returned here for the help text only. A play run returns the world's exit code, so a game's
    /// own code can coincide with the values below.
    /// </summary>
    public const int Success = 0;
    /// <summary>No window, a scene that cannot be loaded, a screenshot that cannot be written.</summary>
    public const int Failure = 1;
    public const int Usage = 2;

    /// <summary>
    /// Printed in the help and after a parse error. The names are plain text, so keep them in step
    /// with the list TryParse checks.
    /// </summary>
    public const string Arguments = "[--scene FILE] [--size WxH] [--frames N] [--screenshot FILE] [--data-dir DIR]";

    public const string Summary = "open the game window and run the game in it";

    /// <summary>
    /// The default size and the option names are written out by hand here; a changed default or a
    /// new option must be repeated in this text.
    /// </summary>
    public const string Details = """
        Opens a resizable window (1280x720 unless --size says otherwise) titled "Fernwick" and runs
        the engine's frame loop in it until the window is closed or the game quits. Without
        --scene a small demo scene shows.

        options:
          --scene FILE        a scene template (JSON) to load; asset references resolve against
                              bundle files beside FILE and in the data folder
          --size WxH          the window size in pixels (default 1280x720)
          --frames N          run N frames, then quit
          --screenshot FILE   when the run ends, save its last frame as a PNG image
          --data-dir DIR      the data folder (default: the per-user one)

        controls:
          left button         touch (finger 0) and mouse pointer
          Ctrl + left drag    pinch: a second finger mirrors the first through the window centre
          Shift + left drag   two-finger drag: a second finger follows at a fixed distance
          mouse wheel         the "Mouse ScrollWheel" axis
          Escape              the back key (it does not close the window)
          F1                  show or hide the controls

        exit codes:
          0  the run ended normally (or the code the game quit with)
          1  no window could be opened, the scene could not be loaded, or the screenshot failed
          2  a command line that does not parse

        """;

    /// <summary>
    /// Accepts "--name value" and "--name=value" in any order. On success problem is empty; on
    /// failure options is null and problem holds a sentence for the user, about the first fault
    /// met.
    /// </summary>
    public static bool TryParse(IReadOnlyList<string> args, out PlayOptions? options, out string problem)
    {
        ArgumentNullException.ThrowIfNull(args);
        options = null;
        problem = "";
        var result = new PlayOptions();
        var seen = new HashSet<string>(StringComparer.Ordinal);
        for (var i = 0; i < args.Count; i++)
        {
            var word = args[i];
            var eq = word.IndexOf('=');
            // Splits at the first '=' only, so "--scene=a=b.json" gives the name "--scene" and the
            // value "a=b.json". A word without leading dashes stays whole, and the message below
            // quotes it in full.
            var name = word.StartsWith("--", StringComparison.Ordinal) && eq > 0 ? word[..eq] : word;
            if (name is not ("--scene" or "--size" or "--frames" or "--screenshot" or "--data-dir"))
            {
                problem = word.StartsWith('-') ? $"unknown option '{name}'." : $"unexpected argument '{word}'.";
                return false;
            }
            // The name is compared without its value, so "--size=800x600 --size 640x480" counts as
            // given twice.
            if (!seen.Add(name))
            {
                problem = $"option {name} is given twice.";
                return false;
            }
            string value;
            // "--frames=" yields an empty value, which the checks below refuse. In the spaced form
            // the next word is taken whatever it looks like, and ++i keeps the loop from reading
            // it again as an option.
            if (eq > 0 && name.Length < word.Length) value = word[(eq + 1)..];
            else if (i + 1 < args.Count) value = args[++i];
            else
            {
                problem = $"option {name} needs a value.";
                return false;
            }
            switch (name)
            {
                case "--scene":
                    if (!NonEmpty(value, name, "a file", out problem)) return false;
                    result = result with { ScenePath = value };
                    break;
                case "--screenshot":
                    if (!NonEmpty(value, name, "a file", out problem)) return false;
                    result = result with { ScreenshotPath = value };
                    break;
                case "--data-dir":
                    if (!NonEmpty(value, name, "a folder", out problem)) return false;
                    result = result with { DataDir = value };
                    break;
                case "--frames":
                    // NumberStyles.None admits digits only, so "+5", " 5" and "1,000" fail, as
                    // does a number too large for an int.
                    if (!int.TryParse(value, NumberStyles.None, CultureInfo.InvariantCulture, out var frames) || frames < 1)
                    {
                        problem = $"--frames takes a whole number of frames, 1 or more, not '{value}'.";
                        return false;
                    }
                    result = result with { Frames = frames };
                    break;
                // Only "--size" can arrive here, since the name check above lets no other
                // unhandled name through. An option added to that check needs its own case, or its
                // value would be parsed as a size.
                default:
                    if (!TryParseSize(value, out var w, out var h))
                    {
                        problem = $"--size takes WIDTHxHEIGHT in pixels (each 1 to {MaxSide}), not '{value}'.";
                        return false;
                    }
                    result = result with { Width = w, Height = h };
                    break;
            }
        }
        options = result;
        return true;
    }

    /// <summary>The largest window side accepted.</summary>
    public const int MaxSide = 16384;

    /// <summary>
    /// "1280x720" splits at index 4 into 1280 and 720. On failure the out values may hold a parsed
    /// but refused number, such as 20000 from "20000x5", so use them only when the result is true.
    /// </summary>
    public static bool TryParseSize(string text, out int width, out int height)
    {
        width = height = 0;
        var x = text.IndexOfAny(['x', 'X']);
        // Refuses a missing separator (-1) and a missing side, as in "x720" or "1280x". With a
        // second separator, "8x6x2", the rest "6x2" fails as a number.
        if (x <= 0 || x == text.Length - 1) return false;
        return int.TryParse(text.AsSpan(0, x), NumberStyles.None, CultureInfo.InvariantCulture, out width)
            && int.TryParse(text.AsSpan(x + 1), NumberStyles.None, CultureInfo.InvariantCulture, out height)
            && width is >= 1 and <= MaxSide && height is >= 1 and <= MaxSide;
    }

    /// <summary>
    /// Sets problem on both outcomes, clearing it when the value is good. A value of blanks alone
    /// counts as empty.
    /// </summary>
    static bool NonEmpty(string value, string name, string what, out string problem)
    {
        problem = string.IsNullOrWhiteSpace(value) ? $"option {name} needs {what}." : "";
        return problem.Length == 0;
    }

    /// <summary>Parses and runs; messages go to <paramref name="output"/> and <paramref name="error"/>.</summary>
    public static int Run(IReadOnlyList<string> args, TextWriter output, TextWriter error)
    {
        ArgumentNullException.ThrowIfNull(output);
        ArgumentNullException.ThrowIfNull(error);
        // Help is recognised only as the first word; after another option, "--help" is reported as
        // unknown.
        if (args.Count > 0 && args[0] is "--help" or "-h")
        {
            output.Write($"usage: fernwick play {Arguments}\n\n{Summary}\n\n{Details}");
            return Success;
        }
        if (!TryParse(args, out var options, out var problem))
        {
            error.WriteLine("fernwick play: " + problem);
            error.WriteLine("usage: fernwick play " + Arguments);
            return Usage;
        }
        return DesktopPlayer.Run(options!, output, error);
    }
}
