/*
 * Supplies the Lua chunk that LuaFrameDriver.Attach loads and calls with the beat names. For each
 * name the chunk publishes a global beat and returns two closures, a dispatcher and a clearer,
 * which the driver keeps as registry references. The driver's frame methods call the dispatchers,
 * which run each listener under xpcall, and Detach calls the clearers. Methods and closures share
 * the beat's table: while depth is above zero, Remove only marks an entry and sets dirty, and the
 * outermost dispatch compacts the list once it ends.
 */
namespace Fernwick.Scripting;

/// <summary>
/// The Lua half of the per-frame driver: the three beat objects scripts subscribe to and one
/// dispatch function per beat. A listener that fails is reported and the others still run; the
/// dispatch returns the failures' tracebacks, so a quiet frame moves nothing but the arguments.
/// </summary>
internal static class FrameBeatScript
{
    /// <summary>
    /// The leading = makes Lua show the rest of the name as it stands, so messages and tracebacks
    /// begin with [frame beats] instead of quoting the source text.
    /// </summary>
    public const string ChunkName = "=[frame beats]";

    /// <summary>
    /// Results come in name order as dispatcher, clearer pairs, so three names give the six values
    /// Attach requests; luaL_ref pops from the top, so Attach stores them last to first, and both
    /// orders must change together. Marking instead of shifting keeps indexes stable during a run:
    /// if the second of three listeners removes itself, the third is still called at index 3, and
    /// compact then moves it to 2. Clear swaps in a new list but also marks the old entries,
    /// because a running dispatcher still walks the old table.
    /// </summary>
    public const string Source = """
local names = { ... }
local type, tostring, pcall, xpcall, error, rawequal, setmetatable, getmetatable =
      type, tostring, pcall, xpcall, error, rawequal, setmetatable, getmetatable
local format, traceback, unpack, remove = string.format, debug.traceback, table.unpack, table.remove

local function handler(e)
  local t = type(e)
  if t ~= "string" then
    local mt, ok, s = getmetatable(e), false, nil
    if t == "number" or (type(mt) == "table" and mt.__tostring ~= nil) then ok, s = pcall(tostring, e) end
    e = (ok and type(s) == "string") and s or ("(error object is a " .. t .. " value)")
  end
  return traceback(e, 2)
end

local Beat = {}
Beat.__index = Beat
Beat.__name = "FrameBeat"

local function check(beat, method)
  if getmetatable(beat) ~= Beat then
    error(format("call %s with a colon: beat:%s(func [, self])", method, method), 3)
  end
end

local function compact(beat)
  local list, n = beat.list, 0
  for i = 1, #list do
    local e = list[i]
    list[i] = nil
    if not e.removed then
      n = n + 1
      list[n] = e
    end
  end
  beat.dirty = false
end

-- Adds func (called as func(self, ...) when self is given, else func(...)); a pair already
-- subscribed is not added twice. Listeners added while the beat runs start with the next one.
function Beat:Add(func, obj)
  check(self, "Add")
  if type(func) ~= "function" then
    error(format("bad argument #1 to '%s:Add' (function expected, got %s)", self.name, func == nil and "no value" or type(func)), 2)
  end
  local list = self.list
  for i = 1, #list do
    local e = list[i]
    if not e.removed and rawequal(e.func, func) and rawequal(e.obj, obj) then return false end
  end
  list[#list + 1] = { func = func, obj = obj }
  return true
end

-- Removes the pair; safe while the beat runs (a removed listener is not called again).
function Beat:Remove(func, obj)
  check(self, "Remove")
  local list = self.list
  for i = 1, #list do
    local e = list[i]
    if not e.removed and rawequal(e.func, func) and rawequal(e.obj, obj) then
      e.removed = true
      if self.depth > 0 then self.dirty = true else remove(list, i) end
      return true
    end
  end
  return false
end

function Beat:Clear()
  local list = self.list
  for i = 1, #list do list[i].removed = true end
  self.list = {}
  self.dirty = false
end

function Beat:Count()
  local n, list = 0, self.list
  for i = 1, #list do
    if not list[i].removed then n = n + 1 end
  end
  return n
end

function Beat:__tostring()
  return self.name
end

local function dispatcher(beat)
  return function(...)
    local list = beat.list
    local n = #list
    if n == 0 then return end
    beat.depth = beat.depth + 1
    local failures
    for i = 1, n do
      local e = list[i]
      if not e.removed then
        local ok, err
        if e.obj ~= nil then
          ok, err = xpcall(e.func, handler, e.obj, ...)
        else
          ok, err = xpcall(e.func, handler, ...)
        end
        if not ok then
          failures = failures or {}
          failures[#failures + 1] = err
        end
      end
    end
    beat.depth = beat.depth - 1
    if beat.depth == 0 and beat.dirty then compact(beat) end
    if failures then return unpack(failures) end
  end
end

local result = {}
for i = 1, #names do
  local beat = setmetatable({ name = names[i], list = {}, depth = 0, dirty = false }, Beat)
  _G[names[i]] = beat
  result[#result + 1] = dispatcher(beat)
  result[#result + 1] = function() beat:Clear() end
end
return unpack(result)
""";
}
