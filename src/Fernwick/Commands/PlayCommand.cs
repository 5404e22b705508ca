using Fernwick.Desktop;

namespace Fernwick.Commands;

/// <summary><c>fernwick play [--scene FILE] [--size WxH] [--frames N] [--screenshot FILE] [--data-dir DIR]</c>: the game window.</summary>
public sealed class PlayCommand : Command
{
    public const string CommandName = "play";

    public override string Name => CommandName;

    public override string Arguments => PlayCommandLine.Arguments;

    public override string Summary => PlayCommandLine.Summary;

    public override string Details => PlayCommandLine.Details;

    public override int Run(IReadOnlyList<string> args, CommandIO io)
    {
        if (args.Count > 0 && args[0] is "--help" or "-h")
        {
            io.Out.Write(Usage.Of(this));
            return ExitCodes.Success;
        }
        // The window's own messages go to the command's writers; engine log lines reach the
        // console through its sink as in every command.
        return PlayCommandLine.Run(args, io.Out, io.Error);
    }
}
