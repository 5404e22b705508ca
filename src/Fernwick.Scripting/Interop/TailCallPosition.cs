using System.Runtime.InteropServices;

namespace Fernwick.Scripting.Interop;

/// <summary>
/// The position a failing host C function's error names when its Lua wrapper was called in tail
/// position (<c>return cjson.decode(text)</c>).
/// </summary>
/// <remarks>
/// Every host C function is reached through a small Lua wrapper that raises its failures with
/// <c>error(message, 2)</c>, naming the wrapper's caller. A tail call replaces the calling frame by
/// the wrapper, so that frame and its line are gone; when the frame below is no Lua function with
/// a line either (a chunk the host runs, a function run by <c>pcall</c>), <c>error</c> would name no
/// position at all. The message then names the nearest Lua frame below that has a current line,
/// as the traceback of the error would show it.
/// </remarks>
internal static unsafe class TailCallPosition
{
    const string Lib = "lua54";
    const int IdSize = 60;

    /// <summary>The library's activation record (lua_Debug) for the 5.4 series.</summary>
    [StructLayout(LayoutKind.Sequential)]
    struct ActivationRecord
    {
        public int Event;
        public IntPtr Name, NameWhat, What, Source;
        public nuint SourceLength;
        public int CurrentLine, LineDefined, LastLineDefined;
        public byte UpvalueCount, ParameterCount, IsVararg, IsTailCall;
        public ushort FirstTransferred, TransferredCount;
        public fixed byte ShortSource[IdSize];
        public IntPtr CallInfo;
    }

    [DllImport(Lib)] static extern int lua_getstack(IntPtr L, int level, ActivationRecord* ar);
    [DllImport(Lib)] static extern int lua_getinfo(IntPtr L, byte* what, ActivationRecord* ar);

    /// <summary>
    /// "chunk:line: " to put before the message of the C function running now, or "" when the
    /// wrapper's own <c>error(message, 2)</c> already names a position (or none can be found).
    /// </summary>
    public static string Prefix(IntPtr L)
    {
        ActivationRecord ar;
        // Level 1 is the wrapper that called the C function running at level 0.
        if (lua_getstack(L, 1, &ar) == 0 || !Info(L, "t"u8, &ar) || ar.IsTailCall == 0) return "";
        if (lua_getstack(L, 2, &ar) != 0 && Info(L, "l"u8, &ar) && ar.CurrentLine > 0) return "";
        for (var level = 3; lua_getstack(L, level, &ar) != 0; level++)
        {
            if (!Info(L, "Sl"u8, &ar) || ar.CurrentLine <= 0) continue;
            var source = Marshal.PtrToStringUTF8((IntPtr)ar.ShortSource) ?? "?";
            return $"{source}:{ar.CurrentLine}: ";
        }
        return "";
    }

    static bool Info(IntPtr L, ReadOnlySpan<byte> what, ActivationRecord* ar)
    {
        Span<byte> z = stackalloc byte[what.Length + 1];
        what.CopyTo(z);
        z[what.Length] = 0;
        fixed (byte* w = z) return lua_getinfo(L, w, ar) != 0;
    }
}
