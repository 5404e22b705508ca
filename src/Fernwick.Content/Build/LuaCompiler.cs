using System.Runtime.InteropServices;
using KeraLua;

namespace Fernwick.Content;

/// <summary>
/// Checks Lua scripts for syntax errors and, in byte-code mode, compiles them to Lua 5.4 byte code
/// with the runtime the game runs. Chunks are named "@&lt;path&gt;" like the script loader names
/// them, and keep their debug information so tracebacks show file and line.
/// </summary>
internal sealed class LuaCompiler : IDisposable
{
    readonly Lua lua = new(openLibs: false);

    /// <summary>The script's bytes to ship: the source as it is, or its byte code.</summary>
    public byte[] Compile(SourceFile file, byte[] source, string scriptPath, bool byteCode)
    {
        var top = lua.GetTop();
        try
        {
            // Text mode: a file that already holds byte code is not accepted as source.
            var status = lua.LoadBuffer(source, "@" + scriptPath, "t");
            if (status != LuaStatus.OK)
                throw file.Error($"is not valid Lua: {lua.ToString(-1)}");
            return byteCode ? Dump() : source;
        }
        finally
        {
            lua.SetTop(top);
        }
    }

    byte[] Dump()
    {
        var output = new MemoryStream();
        var handle = GCHandle.Alloc(output);
        try
        {
            var result = lua.Dump(Writer, GCHandle.ToIntPtr(handle), false);
            if (result != 0) throw new InvalidOperationException($"Lua could not write byte code (error {result}).");
        }
        finally
        {
            handle.Free();
        }
        return output.ToArray();
    }

    static readonly LuaWriter Writer = (_, p, size, ud) =>
    {
        var stream = (MemoryStream)GCHandle.FromIntPtr(ud).Target!;
        var length = checked((int)(ulong)size);
        unsafe { stream.Write(new ReadOnlySpan<byte>((void*)p, length)); }
        return 0;
    };

    public void Dispose() => lua.Dispose();
}
