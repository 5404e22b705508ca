using System.CommandLine;
using System.CommandLine.Help;
using System.CommandLine.Parsing;

namespace Fernwick.Commands;

/// <summary>
/// The one command-line layer of <c>fernwick</c>: System.CommandLine parses every command; this
/// class shows the help of the command asked about (<c>--help</c>, <c>-h</c>) and reports every
/// usage error the same way: one line saying what is wrong, a usage hint, exit code
/// <see cref="ExitCodes.Usage"/>.
/// </summary>
public static class CommandLine
{
    /// <summary>Every command, in the order usage lists them.</summary>
    public static IReadOnlyList<CliCommand> Commands { get; } =
        [new PlayCommand(), new ScriptCommand(), new ContentCommand(), new HelpCommand()];

    static readonly Lazy<RootCommand> root = new(() =>
    {
        var command = new RootCommand("fernwick");
        foreach (var c in Commands) command.Add(c.Symbol);
        return command;
    });

    // Script arguments may start with '@': they are never response files.
    static readonly ParserConfiguration parsing = new() { ResponseFileTokenReplacer = null };

    /// <summary>The command named by these words ("content", "build"), or null.</summary>
    public static CliCommand? Find(IReadOnlyList<string> words)
    {
        IReadOnlyList<CliCommand> level = Commands;
        CliCommand? found = null;
        foreach (var word in words)
        {
            found = level.FirstOrDefault(c => c.Symbol.Name == word);
            if (found is null) return null;
            level = found.Subcommands;
        }
        return found;
    }

    /// <summary>Runs one command line; the exit code is the process's.</summary>
    public static int Run(IReadOnlyList<string> args, CommandIO io)
    {
        ArgumentNullException.ThrowIfNull(args);
        ArgumentNullException.ThrowIfNull(io);
        // Without a command, or when the first word is an option, fernwick plays the game.
        if (args.Count == 0 || (args[0].StartsWith('-') && args[0] is not ("--help" or "-h")))
            args = [PlayCommand.CommandName, .. args];
        if (args[0] is "--help" or "-h")
        {
            io.Out.Write(Usage.Text(Commands));
            return ExitCodes.Success;
        }
        if (Commands.All(c => c.Name != args[0]))
        {
            io.Error.WriteLine($"fernwick: unknown command '{args[0]}'.");
            io.Error.Write(Usage.Text(Commands));
            return ExitCodes.Usage;
        }
        // "content help" reads as "help content", as it always did.
        if (args is [ContentCommand.CommandName, HelpCommand.CommandName, ..]) args = [HelpCommand.CommandName, ContentCommand.CommandName];

        var result = Parse(args, out var command, out var problem);
        if (result.Action is HelpAction)
        {
            io.Out.Write(Usage.Of(command));
            return ExitCodes.Success;
        }
        if (problem is not null)
        {
            io.Error.WriteLine($"fernwick {command.Name}: {problem}");
            io.Error.WriteLine(Usage.Hint(command));
            return ExitCodes.Usage;
        }
        return command.Run(result, io);
    }

    /// <summary>Parses a whole command line (command words first); <paramref name="problem"/> is
    /// what a usage error would say, or null.</summary>
    public static ParseResult Parse(IReadOnlyList<string> args, out CliCommand command, out string? problem)
    {
        if (args.Count > 0 && Find([args[0]]) is { ScriptFileGivenBy: { } fileGivenBy } scriptCommand)
            args = [args[0], .. ScriptWordsLast(scriptCommand.Symbol, args.Skip(1).ToArray(), fileGivenBy)];
        var result = root.Value.Parse(args, parsing);
        command = CommandOf(result);
        // A word the parser did not know says more than what is missing because of it.
        var error = result.Errors.FirstOrDefault(e => e.Message.StartsWith(UnrecognizedPrefix, StringComparison.Ordinal)) ?? result.Errors.FirstOrDefault();
        problem = result.UnmatchedTokens.Count > 0 ? UnexpectedWord(result.UnmatchedTokens[0])
            : error is not null ? Describe(error)
            : command.Check(result);
        return result;
    }

    /// <summary>Parses the words after <paramref name="command"/>'s name.</summary>
    public static ParseResult Parse(CliCommand command, IReadOnlyList<string> args, out string? problem) =>
        Parse([.. command.Name.Split(' '), .. args], out _, out problem);

    /// <summary>
    /// The words after a script command's name with the script's own words behind a "--", so the
    /// parser takes them all as the command's trailing argument, options or not, untouched.
    /// </summary>
    static IReadOnlyList<string> ScriptWordsLast(Command symbol, IReadOnlyList<string> words, string fileGivenBy)
    {
        var (headEnd, tailStart) = SplitAtScriptWords(symbol, words, fileGivenBy);
        var head = words.Take(headEnd).ToList();
        var tail = words.Skip(tailStart).ToList();
        if (tail.Count == 0) return head;
        return head.Contains("--") ? [.. head, .. tail] : [.. head, "--", .. tail];
    }

    static (int headEnd, int tailStart) SplitAtScriptWords(Command symbol, IReadOnlyList<string> words, string fileGivenBy)
    {
        var haveFile = false;
        for (var i = 0; i < words.Count; i++)
        {
            var word = words[i];
            if (word == "--")
            {
                // "-- FILE" gives a file that may start with '-'; the parser sees that "--" itself.
                if (!haveFile && fileGivenBy.Length == 0 && i + 1 < words.Count) return (i + 2, i + 2);
                return (i, i + 1);
            }
            if (!word.StartsWith('-') || word == "-")
            {
                if (haveFile) return (i, i);
                if (fileGivenBy.Length == 0) haveFile = true;
                continue;
            }
            var name = ScriptFile.OptionName(word);
            var option = symbol.Options.FirstOrDefault(o => o.Name == name || o.Aliases.Contains(name));
            if (option is null)
            {
                if (haveFile) return (i, i);
                continue;
            }
            if (option.Arity.MaximumNumberOfValues > 0 && !word.Contains('=')) i++;
            if (name == fileGivenBy) haveFile = true;
        }
        return (words.Count, words.Count);
    }

    static CliCommand CommandOf(ParseResult result)
    {
        var path = new List<string>();
        for (SymbolResult? r = result.CommandResult; r is CommandResult c && c.Command is not RootCommand; r = r.Parent)
            path.Insert(0, c.Command.Name);
        return Find(path) ?? throw new InvalidOperationException("A parsed command is not one of fernwick's.");
    }

    /// <summary>"a", "a or b", "a, b or c".</summary>
    static string Alternatives(string[] names) =>
        names.Length <= 2 ? string.Join(" or ", names) : string.Join(", ", names[..^1]) + " or " + names[^1];

    /// <summary>The parser's error in this tool's words where it has them.</summary>
    static string Describe(ParseError error) => error.SymbolResult switch
    {
        OptionResult { IdentifierTokenCount: > 1 } o when o.Option.Arity.MaximumNumberOfValues == 1 => $"option {o.Option.Name} is given twice.",
        OptionResult { Tokens.Count: 0, Option.Arity.MinimumNumberOfValues: > 0 } o => $"option {o.Option.Name} needs a value.",
        CommandResult { Command.Subcommands.Count: > 0 } c =>
            $"no {c.Command.Name} command given ({Alternatives(c.Command.Subcommands.Select(s => s.Name).ToArray())}).",
        ArgumentResult { Tokens.Count: 0 } a => $"no {a.Argument.Description ?? a.Argument.Name} given.",
        _ when error.Message.StartsWith(UnrecognizedPrefix, StringComparison.Ordinal) =>
            UnexpectedWord(error.Message[UnrecognizedPrefix.Length..].TrimEnd('.', '\'')),
        _ => error.Message,
    };

    const string UnrecognizedPrefix = "Unrecognized command or argument '";

    static string UnexpectedWord(string word) =>
        word.StartsWith('-') ? $"unknown option '{ScriptFile.OptionName(word)}'." : $"unexpected argument '{word}'.";
}
