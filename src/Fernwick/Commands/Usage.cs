using System.Text;

namespace Fernwick.Commands;

/// <summary>The usage text built from the commands themselves.</summary>
public static class Usage
{
    public static string Text(IEnumerable<Command> commands)
    {
        var list = commands.ToArray();
        var sb = new StringBuilder();
        sb.Append("usage: fernwick COMMAND [ARGUMENTS]\n\ncommands:\n");
        var width = list.Max(c => c.Name.Length);
        foreach (var c in list) sb.Append("  ").Append(c.Name.PadRight(width + 2)).Append(c.Summary).Append('\n');
        sb.Append("\nRun 'fernwick help COMMAND' for a command's arguments.\n");
        return sb.ToString();
    }

    public static string Of(Command command)
    {
        var sb = new StringBuilder();
        sb.Append("usage: fernwick ").Append(command.Name);
        if (command.Arguments.Length > 0) sb.Append(' ').Append(command.Arguments);
        sb.Append("\n\n").Append(command.Summary).Append('\n');
        if (command.Details.Length > 0) sb.Append('\n').Append(command.Details);
        return sb.ToString();
    }
}
