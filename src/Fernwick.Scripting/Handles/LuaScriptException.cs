namespace Fernwick.Scripting;

/// <summary>
/// A Lua error that surfaced in C#: the Lua message (with its chunk name and line, such as
/// "Logic/Network.lua:12: attempt to index a nil value") and the Lua traceback. When the error
/// began as an exception thrown by a bound member, that exception is the inner exception.
/// </summary>
public sealed class LuaScriptException : Exception
{
    public LuaScriptException(string luaMessage, string luaTraceback, Exception? inner = null)
        : base(Compose(luaMessage, luaTraceback), inner)
    {
        LuaMessage = luaMessage;
        LuaTraceback = luaTraceback;
    }

    /// <summary>The error message as Lua reported it.</summary>
    public string LuaMessage { get; }

    /// <summary>The exit code when this is no failure but the script unwinding from <c>os.exit</c>.</summary>
    public int? ExitCode { get; init; }

    /// <summary>"stack traceback:" and the frames, or empty when the error has none (compile errors).</summary>
    public string LuaTraceback { get; }

    static string Compose(string message, string traceback) =>
        traceback.Length == 0 ? message : message + "\n" + traceback;
}
