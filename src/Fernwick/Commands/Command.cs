namespace Fernwick.Commands;

/// <summary>One command of the <c>fernwick</c> executable.</summary>
public abstract class Command
{
    /// <summary>The word that selects it ("script").</summary>
    public abstract string Name { get; }

    /// <summary>Its arguments as usage shows them ("FILE [--data-dir DIR] ...").</summary>
    public abstract string Arguments { get; }

    /// <summary>One line saying what it does.</summary>
    public abstract string Summary { get; }

    /// <summary>More lines for <c>fernwick help NAME</c> (options, exit codes); may be empty.</summary>
    public virtual string Details => "";

    /// <summary>Runs with the arguments after the command's name; returns the exit code.</summary>
    public abstract int Run(IReadOnlyList<string> args, CommandIO io);
}
