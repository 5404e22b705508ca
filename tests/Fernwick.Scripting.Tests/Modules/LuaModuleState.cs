using Fernwick.Scripting.Modules;

namespace Fernwick.Scripting.Tests.Modules;

/// <summary>
/// A raw Lua state with the standard libraries and the native modules, for tests that assert in Lua.
/// Chunks are named "test", so error positions read "test:LINE:".
/// </summary>
public sealed class LuaModuleState : IDisposable
{
    // dump(v) gives a canonical text of a value: sorted keys, integers bare, floats with a point
    // or exponent, strings quoted with every non-printable byte as \xNN, cjson.null as null.
    private const string Prelude = """
        local cjson = require "cjson"
        local function dumpString(s)
          return '"' .. s:gsub('[%c\128-\255"\\]', function(c) return string.format("\\x%02x", c:byte()) end) .. '"'
        end
        local function dumpNumber(v)
          if math.type(v) == "integer" then return tostring(v) end
          if v ~= v then return "nan" end
          if v == math.huge then return "inf" end
          if v == -math.huge then return "-inf" end
          local s = string.format("%.15g", v)
          if tonumber(s) ~= v then s = string.format("%.17g", v) end
          if not s:find("[%.e]") then s = s .. ".0" end
          return s
        end
        function dump(v)
          local t = type(v)
          if t == "table" then
            local keys = {}
            for k in pairs(v) do keys[#keys + 1] = k end
            table.sort(keys, function(a, b)
              if type(a) ~= type(b) then return type(a) < type(b) end
              return a < b
            end)
            local parts = {}
            for _, k in ipairs(keys) do parts[#parts + 1] = dump(k) .. "=" .. dump(v[k]) end
            return "{" .. table.concat(parts, ",") .. "}"
          elseif t == "string" then return dumpString(v)
          elseif t == "number" then return dumpNumber(v)
          elseif v == cjson.null then return "null"
          else return tostring(v) end
        end
        """;

    public KeraLua.Lua Lua { get; }

    public LuaModuleState()
    {
        Lua = new KeraLua.Lua(openLibs: false) { Encoding = System.Text.Encoding.UTF8 };
        Lua.OpenLibs();
        NativeModules.OpenAll(Lua);
        Run(Prelude);
    }

    /// <summary>Runs a chunk; a Lua error fails the test with the Lua message.</summary>
    public void Run(string chunk) => Call(chunk, 0);

    /// <summary>Runs a chunk and returns tostring of its first result.</summary>
    public string? Eval(string chunk)
    {
        Call(chunk, 1);
        string? result = Lua.IsNil(-1) ? null : Lua.ToString(-1, callMetamethod: true);
        Lua.Pop(1);
        return result;
    }

    /// <summary>Runs a chunk that must raise and returns the error message.</summary>
    public string Error(string chunk)
    {
        Assert.Equal(KeraLua.LuaStatus.OK, Lua.LoadString(chunk, "=test"));
        KeraLua.LuaStatus status = Lua.PCall(0, 0, 0);
        string message = Lua.ToString(-1) ?? "";
        Lua.Pop(1);
        Assert.True(status == KeraLua.LuaStatus.ErrRun, $"expected a KeraLua.Lua error, got {status}: {message}");
        return message;
    }

    private void Call(string chunk, int results)
    {
        KeraLua.LuaStatus load = Lua.LoadString(chunk, "=test");
        if (load != KeraLua.LuaStatus.OK) Assert.Fail($"chunk does not compile: {Lua.ToString(-1)}");
        int top = Lua.GetTop() - 1;
        Lua.GetGlobal("debug");
        Lua.GetField(-1, "traceback");
        Lua.Remove(-2);
        Lua.Insert(-2);
        KeraLua.LuaStatus status = Lua.PCall(0, results, -2);
        if (status != KeraLua.LuaStatus.OK)
        {
            string message = Lua.ToString(-1) ?? status.ToString();
            Lua.SetTop(top);
            Assert.Fail(message);
        }
        Lua.Remove(top + 1);
    }

    public void Dispose() => Lua.Dispose();
}
