using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using Fernwick.Commands;
using Fernwick.Scripting;
using Fernwick.Scripting.Interop;

namespace Fernwick.Running;

/// <summary>
/// Points a VM's <c>print</c> at a run's standard output, so in-process runs capture it: the
/// arguments go through <c>tostring</c>, separated by tabs, one line per call.
/// </summary>
internal static unsafe class ScriptConsole
{
    static readonly ConditionalWeakTable<LuaVM, CommandIO> outputs = new();

    const string PrintSource = """
        local write = print
        local select, tostring, concat = select, tostring, table.concat
        print = function(...)
          local n = select('#', ...)
          if n == 1 then return write(tostring((...))) end
          local parts = {}
          for i = 1, n do parts[i] = tostring((select(i, ...))) end
          return write(concat(parts, '\t'))
        end
        """;

    public static void InstallPrint(LuaVM vm, CommandIO io)
    {
        outputs.AddOrUpdate(vm, io);
        var L = vm.State;
        var top = LuaApi.lua_gettop(L);
        // The raw writer goes in first under the name "print"; the chunk wraps it and replaces it.
        LuaApi.lua_rawgeti(L, LuaApi.RegistryIndex, LuaApi.RidxGlobals);
        LuaMarshal.PushString(L, "print");
        vm.PushWrapped(L, &WriteLine, 0);
        LuaApi.lua_rawset(L, -3);
        LuaApi.lua_settop(L, top);
        vm.DoString(PrintSource, "=[print]");
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    static int WriteLine(IntPtr L)
    {
        try
        {
            if (outputs.TryGetValue(LuaVM.Of(L), out var io))
            {
                var line = LuaApi.lua_type(L, 1) == LuaApi.TString ? LuaMarshal.ReadString(L, 1) : "";
                lock (io.Gate) io.Out.WriteLine(line);
            }
            return 0;
        }
        catch (Exception e) { return LuaErrors.Exception(L, e); }
    }
}
