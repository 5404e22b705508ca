namespace Fernwick.Commands;

/// <summary>Exit codes of the <c>fernwick</c> commands (a script's own <c>Application.Quit(code)</c> aside).</summary>
public static class ExitCodes
{
    public const int Success = 0;

    /// <summary>A script error, or a file that cannot be run.</summary>
    public const int Failure = 1;

    /// <summary>A command line that does not parse.</summary>
    public const int Usage = 2;

    /// <summary>The script runner reached its frame cap before the script quit.</summary>
    public const int FrameCap = 3;
}
