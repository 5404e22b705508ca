using System.Runtime.InteropServices;
using KeraLua;

namespace Fernwick.Scripting;

/// <summary>
/// Compiles Lua source without running it, with the Lua 5.4 runtime the VM runs: a syntax check, or
/// the chunk's byte code as <c>string.dump</c> would give it. Source is read in text mode, so byte
/// code handed in as source is refused. One compiler may be used for any number of chunks, from one
/// thread at a time.
/// </summary>
public sealed class LuaChunkCompiler : IDisposable
{
    // A bare state: compiling needs no libraries, and nothing here runs the chunk.
    readonly Lua lua = new(openLibs: false);
    bool disposed;

    /// <summary>
    /// Null when <paramref name="source"/> is valid Lua, otherwise the compiler's message, which names
    /// the chunk and the line ("Logic/Network.lua:3: 'end' expected near &lt;eof&gt;").
    /// </summary>
    /// <param name="chunkName">The name messages and tracebacks give the chunk; "@path" names a file.</param>
    public string? Check(ReadOnlySpan<byte> source, string chunkName)
    {
        ObjectDisposedException.ThrowIf(disposed, this);
        var top = lua.GetTop();
        try
        {
            return Load(source, chunkName);
        }
        finally
        {
            lua.SetTop(top);
        }
    }

    /// <summary>The byte code of <paramref name="source"/>, loadable by the VM in place of the source.</summary>
    /// <param name="chunkName">As for <see cref="Check"/>; kept in the byte code for messages and tracebacks.</param>
    /// <param name="stripDebugInfo">Drop line numbers and local names (tracebacks then lose file and line).</param>
    /// <exception cref="LuaScriptException">The source is not valid Lua (the compiler's message).</exception>
    public byte[] ToByteCode(ReadOnlySpan<byte> source, string chunkName, bool stripDebugInfo = false)
    {
        ObjectDisposedException.ThrowIf(disposed, this);
        var top = lua.GetTop();
        try
        {
            if (Load(source, chunkName) is { } error) throw new LuaScriptException(error, "");
            return Dump(stripDebugInfo);
        }
        finally
        {
            lua.SetTop(top);
        }
    }

    string? Load(ReadOnlySpan<byte> source, string chunkName)
    {
        ArgumentNullException.ThrowIfNull(chunkName);
        var status = lua.LoadBuffer(source.ToArray(), chunkName, "t");
        return status == LuaStatus.OK ? null : lua.ToString(-1) ?? status.ToString();
    }

    byte[] Dump(bool strip)
    {
        var output = new MemoryStream();
        var handle = GCHandle.Alloc(output);
        try
        {
            var result = lua.Dump(Writer, GCHandle.ToIntPtr(handle), strip);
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

    public void Dispose()
    {
        if (disposed) return;
        disposed = true;
        lua.Dispose();
    }
}
