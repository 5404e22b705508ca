/*
 * Prints the list of commands or one command's help; Check refuses words that CommandLine.Find
 * does not resolve, so Run can repeat the lookup and use its result without a null test.
 */
using System.CommandLine;

namespace Fernwick.Commands;

/// <summary><c>fernwick help [COMMAND [SUBCOMMAND]]</c>: the usage of all commands, or of one.</summary>
public sealed class HelpCommand : CliCommand
{
    public const string CommandName = "help";

    /// <summary>
    /// Up to two words, so that a command and its subcommand can both be named; none at all asks
    /// for the whole list.
    /// </summary>
    readonly Argument<string[]> words = new("COMMAND") { Arity = new ArgumentArity(0, 2) };

    public override string Name => CommandName;

    public override string Arguments => "[COMMAND]";

    public override string Summary => "show the commands, or how to use one";

    protected override Command CreateSymbol() => new(CommandName) { words };

    public override string? Check(ParseResult result)
    {
        var asked = result.GetValue(words) ?? [];
        return asked.Length == 0 || CommandLine.Find(asked) is not null ? null : $"unknown command '{string.Join(' ', asked)}'.";
    }

    public override int Run(ParseResult result, CommandIO io)
    {
        var asked = result.GetValue(words) ?? [];
        io.Out.Write(asked.Length == 0 ? Usage.Text(CommandLine.Commands) : Usage.Of(CommandLine.Find(asked)!));
        return ExitCodes.Success;
    }
}
