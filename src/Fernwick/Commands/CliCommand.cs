using System.CommandLine;

namespace Fernwick.Commands;

/// <summary>
/// One command of the <c>fernwick</c> executable: its grammar (a System.CommandLine command), the
/// texts of its help, and what it does with a parsed command line.
/// </summary>
public abstract class CliCommand
{
    /// <summary>The words that select it ("script", "content build").</summary>
    public abstract string Name { get; }

    /// <summary>Its arguments as usage shows them ("FILE [--data-dir DIR] ...").</summary>
    public abstract string Arguments { get; }

    /// <summary>One line saying what it does.</summary>
    public abstract string Summary { get; }

    /// <summary>More lines for its help (options, exit codes); may be empty.</summary>
    public virtual string Details => "";

    /// <summary>The usage lines of its help; a group of commands shows one per member.</summary>
    public virtual IEnumerable<string> UsageLines => [Name + (Arguments.Length > 0 ? " " + Arguments : "")];

    /// <summary>Subcommands (a group such as "content").</summary>
    public virtual IReadOnlyList<CliCommand> Subcommands => [];

    /// <summary>The grammar: options and arguments, made once.</summary>
    public Command Symbol => symbol ??= CreateSymbol();
    Command? symbol;

    protected abstract Command CreateSymbol();

    /// <summary>
    /// For a command that runs a script with its own arguments: how the script file is given, "" for
    /// its first plain word or an option's name ("--script"); null for other commands. The script's
    /// words begin after the file, at the first word that is not one of the command's options, or
    /// after "--"; they reach the script untouched.
    /// </summary>
    public virtual string? ScriptFileGivenBy => null;

    /// <summary>What the grammar cannot say; a problem makes a usage error. Null when all is well.</summary>
    public virtual string? Check(ParseResult result) => null;

    /// <summary>Runs with a command line that parsed and passed <see cref="Check"/>; returns the exit code.</summary>
    public abstract int Run(ParseResult result, CommandIO io);
}
