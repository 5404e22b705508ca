/*
 * Assembles the text of one Lua chunk that returns a table of functions, most of them closure
 * factories. LuaVM.Boot runs the chunk with LuaErrors.Sentinel as its only argument, which becomes
 * the upvalue E shared by the closures. Boot keeps the wrapper and index factories as registry
 * references in BootstrapRefs, and calls restrict, exit and searcher once on the spot. PushWrapped
 * later passes a C function to the factory for its result count and leaves the resulting closure
 * on the stack.
 */
namespace Fernwick.Scripting;

/// <summary>
/// The Lua half of the binding. Host C functions never raise Lua errors themselves (a longjmp
/// must not cross managed frames); on failure they return the error sentinel and a message, and
/// the small Lua closures built here raise the error on their behalf, pointing at the script line
/// that made the call.
/// </summary>
internal static class LuaBootstrap
{
    /// <summary>Highest fixed result count that gets its own wrapper shape.</summary>
    public const int MaxFixedResults = 6;

    /// <summary>
    /// The leading "=" tells Lua to show the rest of the name as it stands in messages, not as a
    /// quoted piece of source.
    /// </summary>
    public const string ChunkName = "=[fernwick]";

    public static string Source { get; } = Build();

    /// <summary>
    /// The keys set on F must match those Boot reads: 0 to MaxFixedResults and the names given to
    /// FieldRef and PushField. A misspelt FieldRef name does not fail there, because luaL_ref
    /// accepts nil; the error appears only when the factory is called.
    /// </summary>
    static string Build()
    {
        var sb = new System.Text.StringBuilder();
        sb.Append("""
local E = ...
local error, type, tostring, pcall, select, rawget, rawset, setmetatable, getmetatable, next =
      error, type, tostring, pcall, select, rawget, rawset, setmetatable, getmetatable, next
local format = string.format
local traceback = debug.traceback
local F = {}

""");
        // One wrapper shape per fixed result count: capture at least two values (sentinel, message).
        for (var n = 0; n <= MaxFixedResults; n++)
        {
            var count = Math.Max(n, 2);
            var locals = string.Join(", ", Enumerable.Range(1, count).Select(i => "r" + i));
            var results = string.Join(", ", Enumerable.Range(1, n).Select(i => "r" + i));
            // For n = 3 the closure returns exactly r1, r2, r3: missing results become nil and
            // surplus ones are dropped. For n = 0 it still captures r1 and r2 but returns nothing.
            // Level 2 blames the caller of the closure.
            sb.Append($"F[{n}] = function(cf) return function(...) local {locals} = cf(...) " +
                      $"if r1 == E then error(r2, 2) end return {results} end end\n");
        }
        // Error levels here depend on call shape. The tail call to pass replaces the wrapper's
        // frame, so level 2 is the script. F.index stores fallback's result in a local before
        // returning it, which keeps its own frame and makes level 3 the script; a tail call would
        // shift the blame one frame too far. In the getter and setter tables, the key E holds the
        // indexer function, apart from any member name, and a setter of false marks a read-only
        // member, while nil falls through to the indexer. F.restrict counts its extra arguments
        // because an explicit nil environment differs from an omitted one.
        sb.Append("""
F.multi = function(cf)
  local function pass(r1, ...)
    if r1 == E then error((...), 2) end
    return r1, ...
  end
  return function(...) return pass(cf(...)) end
end

F.ctor = function(cf)
  return function(_, ...)
    local r1, r2 = cf(...)
    if r1 == E then error(r2, 2) end
    return r1
  end
end

local function nomember(cname, k, level)
  error(format("%s has no member '%s'", cname, tostring(k)), level + 1)
end

F.index = function(methods, getters, cname)
  local function fallback(o, k)
    local ig = getters[E]
    if ig then
      local v, e = ig(o, k)
      if v == E then error(e, 3) end
      return v
    end
    nomember(cname, k, 3)
  end
  return function(o, k)
    local g = getters[k]
    if g then
      local v, e = g(o)
      if v == E then error(e, 2) end
      return v
    end
    local m = methods[k]
    if m ~= nil then return m end
    local v = fallback(o, k)
    return v
  end
end

F.newindex = function(setters, cname)
  return function(o, k, v)
    local s = setters[k]
    if s then
      local r, e = s(o, v)
      if r == E then error(e, 2) end
      return
    end
    if s == false then error(format("%s.%s is read-only", cname, tostring(k)), 2) end
    local is = setters[E]
    if is then
      local r, e = is(o, k, v)
      if r == E then error(e, 2) end
      return
    end
    nomember(cname, k, 2)
  end
end

F.sindex = function(smethods, sgetters, cname)
  return function(t, k)
    local m = smethods[k]
    if m ~= nil then return m end
    local g = sgetters[k]
    if g then
      local v, e = g()
      if v == E then error(e, 2) end
      return v
    end
    nomember(cname, k, 2)
  end
end

F.snewindex = function(ssetters, cname)
  return function(t, k, v)
    local s = ssetters[k]
    if s then
      local r, e = s(v)
      if r == E then error(e, 2) end
      return
    end
    if s == false then error(format("%s.%s is read-only", cname, tostring(k)), 2) end
    -- scripts may add their own helpers to a class table
    rawset(t, k, v)
  end
end

-- Enum tables: named values, read-only; pairs() lists them.
F.enum = function(values, cname)
  return function(t, k)
    local v = values[k]
    if v ~= nil then return v end
    nomember(cname, k, 2)
  end,
  function(t, k) error(format("%s.%s is read-only", cname, tostring(k)), 2) end,
  function(t) return next, values, nil end
end

F.msgh = function(m)
  local t = type(m)
  if t == "number" then
    m = tostring(m)
  elseif t ~= "string" then
    local mt = getmetatable(m)
    local ok, s = false, nil
    if type(mt) == "table" and rawget(mt, "__tostring") then ok, s = pcall(tostring, m) end
    if ok and type(s) == "string" then m = s else m = "(error object is a " .. t .. " value)" end
  end
  return traceback(m, 2)
end

F.get = function(t, k) return t[k] end
F.set = function(t, k, v) t[k] = v end

-- Scripts load text only; byte code comes solely through the host's own loader.
F.restrict = function()
  local load, loadfile, assert = load, loadfile, assert
  _G.load = function(chunk, name, mode, ...)
    if select("#", ...) > 0 then return load(chunk, name, "t", (...)) end
    return load(chunk, name, "t")
  end
  _G.loadfile = function(file, mode, ...)
    if select("#", ...) > 0 then return loadfile(file, "t", (...)) end
    return loadfile(file, "t")
  end
  _G.dofile = function(file)
    local f = assert(loadfile(file, "t"))
    return f()
  end
end

-- os.exit ends the run the way Application.Quit does instead of ending the process: the host
-- requests the quit (quit hooks, the wait for pending saves) and the script unwinds with a plain
-- error the host recognises. A pcall around the call catches the unwinding, but the run still ends.
F.exit = function(request)
  local os, tointeger, tonumber = os, math.tointeger, tonumber
  if type(os) ~= "table" then return end
  os.exit = function(code)
    if code == nil or code == true then code = 0
    elseif code == false then code = 1
    else
      local n = tointeger(code)
      if n == nil and type(code) == "string" then n = tointeger(tonumber(code)) end
      if n == nil then
        local what = type(code) == "number" and "number has no integer representation"
          or format("number expected, got %s", type(code))
        error(format("bad argument #1 to 'exit' (%s)", what), 2)
      end
      code = n
    end
    error(request(code), 0)
  end
end

F.searcher = function(searcher)
  local searchers = package.searchers
  for i = #searchers, 2, -1 do searchers[i] = nil end
  searchers[2] = searcher
end

return F
""");
        // F.exit raises at level 0 so that no position is put before the text ErrorFromStack tests
        // with IsExitUnwinding. F.searcher leaves entry 1, the preload searcher, in place, so
        // require tries package.preload first and then only the host's searcher.
        return sb.ToString();
    }
}
