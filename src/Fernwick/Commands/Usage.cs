/*
 * Builds the help texts from each command's own properties, so a new command needs no change here:
 * Text makes the table of all commands, Of the full help of one, and Hint the single line that
 * follows a usage error.
 */
using System.Text;

namespace Fernwick.Commands;

/// <summary>The usage and help texts, built from the commands themselves.</summary>
public static class Usage
{
    public static string Text(IEnumerable<CliCommand> commands)
    {
        var list = commands.ToArray();
        var sb = new StringBuilder();
        sb.Append("usage: fernwick COMMAND [ARGUMENTS]\n\ncommands:\n");
        // The longest name sets the column: if it has 6 letters, each name is padded to 8. Max
        // throws on an empty sequence, so pass at least one command.
        var width = list.Max(c => c.Name.Length);
        foreach (var c in list) sb.Append("  ").Append(c.Name.PadRight(width + 2)).Append(c.Summary).Append('\n');
        sb.Append("\nWithout a command (or with options only) fernwick plays.\n");
        sb.Append("Run 'fernwick COMMAND --help' or 'fernwick help COMMAND' for a command's arguments.\n");
        return sb.ToString();
    }

    /// <summary>A command's help: its usage lines, what it does, its details.</summary>
    public static string Of(CliCommand command)
    {
        var sb = new StringBuilder();
        var first = true;
        foreach (var line in command.UsageLines)
        {
            // Later lines get spaces as wide as "usage: " to line up.
            sb.Append(first ? "usage: " : "       ").Append("fernwick ").Append(line).Append('\n');
            first = false;
        }
        sb.Append('\n').Append(command.Summary).Append('\n');
        if (command.Details.Length > 0) sb.Append('\n').Append(command.Details);
        return sb.ToString();
    }

    /// <summary>The one-line hint after a usage error.</summary>
    public static string Hint(CliCommand command) =>
        $"usage: fernwick {command.UsageLines.First()}   (more: fernwick {command.Name} --help)";
}
