using Fernwick.Commands;

namespace Fernwick;

/// <summary>The <c>fernwick</c> executable: one command line, parsed by <see cref="CommandLine"/>.</summary>
public static class Program
{
    public static int Main(string[] args)
    {
        var io = new CommandIO(Console.Out, Console.Error, LogsReachConsole: true);
        try { return Run(args, io); }
        finally { io.Flush(); }
    }

    /// <summary>Runs one command line; the exit code is the process's.</summary>
    public static int Run(IReadOnlyList<string> args, CommandIO io) => CommandLine.Run(args, io);
}
