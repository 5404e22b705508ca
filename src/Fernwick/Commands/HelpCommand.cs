namespace Fernwick.Commands;

/// <summary><c>fernwick help [COMMAND]</c>: the usage of all commands, or of one.</summary>
public sealed class HelpCommand : Command
{
    public const string CommandName = "help";

    public override string Name => CommandName;

    public override string Arguments => "[COMMAND]";

    public override string Summary => "show the commands, or how to use one";

    public override int Run(IReadOnlyList<string> args, CommandIO io)
    {
        if (args.Count == 0)
        {
            io.Out.Write(Usage.Text(Program.Commands));
            return ExitCodes.Success;
        }
        var command = Program.Commands.FirstOrDefault(c => c.Name == args[0]);
        if (command is null || args.Count > 1)
        {
            io.Error.WriteLine(command is null ? $"fernwick help: unknown command '{args[0]}'." : "fernwick help: one command at a time.");
            io.Error.Write(Usage.Text(Program.Commands));
            return ExitCodes.Usage;
        }
        io.Out.Write(Usage.Of(command));
        return ExitCodes.Success;
    }
}
