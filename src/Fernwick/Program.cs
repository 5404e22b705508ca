using Fernwick.Commands;

namespace Fernwick;

/// <summary>The <c>fernwick</c> command line: picks the command named by the first argument.</summary>
public static class Program
{
    /// <summary>Every command, in the order usage lists them.</summary>
    public static IReadOnlyList<Command> Commands { get; } = [new PlayCommand(), new HostScriptCommand(), new ContentCommand(), new HelpCommand()];

    public static int Main(string[] args)
    {
        var io = new CommandIO(Console.Out, Console.Error, LogsReachConsole: true);
        try { return Run(args, io); }
        finally { io.Flush(); }
    }

    /// <summary>Runs one command line; the exit code is the process's.</summary>
    public static int Run(IReadOnlyList<string> args, CommandIO io)
    {
        ArgumentNullException.ThrowIfNull(args);
        ArgumentNullException.ThrowIfNull(io);
        // Without a command, or when the first word is an option, fernwick plays the game.
        if (args.Count == 0 || (args[0].StartsWith('-') && args[0] is not ("--help" or "-h")))
            args = [PlayCommand.CommandName, .. args];
        var name = args[0];
        if (name is "--help" or "-h") name = HelpCommand.CommandName;
        var command = Commands.FirstOrDefault(c => c.Name == name);
        if (command is null)
        {
            io.Error.WriteLine($"fernwick: unknown command '{args[0]}'.");
            io.Error.Write(Usage.Text(Commands));
            return ExitCodes.Usage;
        }
        return command.Run(args.Skip(1).ToArray(), io);
    }
}
