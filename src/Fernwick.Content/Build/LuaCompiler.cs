using Fernwick.Scripting;

namespace Fernwick.Content;

/// <summary>
/// Checks Lua scripts for syntax errors and, in byte-code mode, compiles them to Lua 5.4 byte code
/// with the runtime the game runs. Chunks are named "@&lt;path&gt;" like the script loader names
/// them, and keep their debug information so tracebacks show file and line.
/// </summary>
internal sealed class LuaCompiler : IDisposable
{
    readonly LuaChunkCompiler compiler = new();

    /// <summary>The script's bytes to ship: the source as it is, or its byte code.</summary>
    public byte[] Compile(SourceFile file, byte[] source, string scriptPath, bool byteCode)
    {
        var chunkName = "@" + scriptPath;
        if (!byteCode)
            return compiler.Check(source, chunkName) is { } error ? throw Invalid(file, error) : source;
        try
        {
            return compiler.ToByteCode(source, chunkName);
        }
        catch (LuaScriptException e)
        {
            throw Invalid(file, e.LuaMessage);
        }
    }

    static ContentBuildException Invalid(SourceFile file, string message) => file.Error($"is not valid Lua: {message}");

    public void Dispose() => compiler.Dispose();
}
