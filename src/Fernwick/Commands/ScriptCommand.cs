using System.Globalization;
using Fernwick.Running;

namespace Fernwick.Commands;

/// <summary><c>fernwick script FILE [--data-dir DIR] [--frame-time SECONDS] [--max-frames N] [ARGS...]</c>.</summary>
public sealed class ScriptCommand : Command
{
    public override string Name => "script";

    public override string Arguments => "FILE [--data-dir DIR] [--frame-time SECONDS] [--max-frames N] [ARGS...]";

    public override string Summary => "run a Lua script headless, with frames, routines and frame events";

    public override string Details => $"""
        The script runs in a headless engine with every bound class. After its main chunk, frames
        keep running until it calls Application.Quit(code). require finds the files next to FILE.
        The global table arg holds FILE as arg[0] and the arguments after it as arg[1..n];
        print writes to standard output. An error inside a routine is shown with its
        traceback and ends only that routine; the run goes on.

        options (before the script's own arguments; '--' ends them):
          --data-dir DIR         the data folder (default: the per-user one)
          --frame-time SECONDS   seconds per frame, above 0 (default: 1/45)
          --max-frames N         frames to run at most after the main chunk (default: {ScriptRunOptions.DefaultMaxFrames})

        exit codes:
          the code given to Application.Quit (0 without one)
          {ExitCodes.Failure}  an error in the main chunk or a frame-beat listener (message and
             traceback on standard error), or a FILE that cannot be read
          {ExitCodes.Usage}  a command line that does not parse
          {ExitCodes.FrameCap}  the frame cap was reached before the script quit

        """;

    /// <summary>Builds the runner; the host replaces it to boot its own classes and managers.</summary>
    public Func<ScriptRunOptions, CommandIO, ScriptRunner> CreateRunner { get; init; } = (options, io) => new ScriptRunner(options, io);

    public override int Run(IReadOnlyList<string> args, CommandIO io)
    {
        if (args.Count > 0 && args[0] is "--help" or "-h")
        {
            io.Out.Write(Usage.Of(this));
            return ExitCodes.Success;
        }
        if (!TryParse(args, out var options, out var problem))
        {
            io.Error.WriteLine("fernwick script: " + problem);
            io.Error.WriteLine("usage: fernwick script " + Arguments);
            return ExitCodes.Usage;
        }
        return CreateRunner(options!, io).Run();
    }

    /// <summary>
    /// Options may come before or after FILE. After FILE, the first word that is not one of the
    /// options begins the script's arguments, as does everything after '--'.
    /// </summary>
    public static bool TryParse(IReadOnlyList<string> args, out ScriptRunOptions? options, out string problem)
    {
        options = null;
        problem = "";
        string? file = null, dataDir = null;
        var frameTime = ScriptRunOptions.DefaultFrameTime;
        var maxFrames = ScriptRunOptions.DefaultMaxFrames;
        var i = 0;
        for (; i < args.Count; i++)
        {
            var word = args[i];
            if (word == "--")
            {
                i++;
                if (file is null && i < args.Count) file = args[i++];
                break;
            }
            if (!word.StartsWith("--", StringComparison.Ordinal))
            {
                if (file is not null) break;
                file = word;
                continue;
            }
            var eq = word.IndexOf('=');
            var name = eq < 0 ? word : word[..eq];
            if (name is not ("--data-dir" or "--frame-time" or "--max-frames"))
            {
                if (file is not null) break;
                problem = $"unknown option '{name}'.";
                return false;
            }
            string value;
            if (eq >= 0) value = word[(eq + 1)..];
            else if (i + 1 < args.Count) value = args[++i];
            else
            {
                problem = $"option {name} needs a value.";
                return false;
            }
            switch (name)
            {
                case "--data-dir":
                    if (string.IsNullOrWhiteSpace(value))
                    {
                        problem = "option --data-dir needs a folder.";
                        return false;
                    }
                    dataDir = value;
                    break;
                case "--frame-time":
                    if (!double.TryParse(value, NumberStyles.Float, CultureInfo.InvariantCulture, out var seconds) ||
                        !double.IsFinite(seconds) || seconds <= 0 || !float.IsFinite((float)seconds) || (float)seconds <= 0f)
                    {
                        problem = $"--frame-time takes a number of seconds above 0, not '{value}'.";
                        return false;
                    }
                    frameTime = (float)seconds;
                    break;
                default:
                    if (!int.TryParse(value, NumberStyles.None, CultureInfo.InvariantCulture, out maxFrames))
                    {
                        problem = $"--max-frames takes a whole number of frames, 0 or more, not '{value}'.";
                        return false;
                    }
                    break;
            }
        }
        if (file is null)
        {
            problem = "no script FILE given.";
            return false;
        }
        options = new ScriptRunOptions
        {
            ScriptPath = file,
            DataDir = dataDir,
            FrameTime = frameTime,
            MaxFrames = maxFrames,
            Arguments = args.Skip(i).ToArray(),
        };
        return true;
    }
}
