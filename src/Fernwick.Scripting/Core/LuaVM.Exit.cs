using Fernwick.Engine;

namespace Fernwick.Scripting;

public sealed partial class LuaVM
{
    /// <summary>The code of the first <c>os.exit</c> a script of this VM called, or null.</summary>
    public int? ExitCode { get; private set; }

    /// <summary>
    /// Raised by <c>os.exit(code)</c> before the script unwinds, after the VM has asked the calling
    /// thread's world (if any) to quit with that code.
    /// </summary>
    public event Action<int>? ExitRequested;

    const string ExitMessageStart = "os.exit(", ExitMessageEnd = "): the run ends";

    /// <summary>The message a script unwinds with after <c>os.exit(code)</c>.</summary>
    public static string ExitMessage(int code) => ExitMessageStart + code.ToString(System.Globalization.CultureInfo.InvariantCulture) + ExitMessageEnd;

    /// <summary>
    /// Whether <paramref name="errorText"/> (a message, or a message and traceback) is the unwinding
    /// of an <c>os.exit</c> of this VM rather than a failure: such errors end scripts and routines
    /// quietly. Any exit counts once one was requested (a script may call it again after a pcall).
    /// </summary>
    public bool IsExitUnwinding(string? errorText)
    {
        if (ExitCode is null || errorText is null || !errorText.StartsWith(ExitMessageStart, StringComparison.Ordinal)) return false;
        var end = errorText.IndexOf(ExitMessageEnd, ExitMessageStart.Length, StringComparison.Ordinal);
        return end > ExitMessageStart.Length
            && int.TryParse(errorText.AsSpan(ExitMessageStart.Length, end - ExitMessageStart.Length),
                System.Globalization.NumberStyles.AllowLeadingSign, System.Globalization.CultureInfo.InvariantCulture, out _);
    }

    void RequestQuit(int code)
    {
        ExitCode ??= code;
        // Quitting runs the quit hooks now (the wait for pending saves among them); the loop stops
        // at the end of the frame.
        if (World.CurrentOrNull is { IsDisposed: false } world) world.AppState.Quit(code);
        ExitRequested?.Invoke(code);
    }
}
