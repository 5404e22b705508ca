/*
 * Runs script routines as numbered Lua threads that the host advances one step at a time.
 * ScriptRoutines loads the chunk once per VM, passes in begin, halt and isop in that order, and
 * keeps the returned step and forget as registry references. coroutine.start files a thread under
 * a fresh id and calls begin, which starts a ScriptRoutine whose MoveNext calls step(id) and acts
 * on the kind and value it returns. When the engine disposes that body, forget(id) drops the
 * thread here too. The tables byId, idOf and firstArgs are shared by these functions and must
 * change together.
 */
namespace Fernwick.Scripting;

/// <summary>
/// The Lua half of script routines. Waiting has to happen in Lua: a yield from a host C function
/// would longjmp across managed frames. So each wait function yields a request (the private WAIT
/// marker, a kind, a value) and the host's routine body reads it after the resume returns.
/// </summary>
internal static class RoutineScript
{
    // Request kinds; the values travel between the script below and ScriptRoutine.
    public const int Failed = -1, Done = 0, Frames = 1, Seconds = 2, RealSeconds = 3, EndOfFrame = 4, Operation = 5;

    /// <summary>
    /// The leading "=" makes Lua show the rest of the name as it is, so error positions and
    /// tracebacks read "[routines]:line" instead of quoting the script's text.
    /// </summary>
    public const string ChunkName = "=[routines]";

    /// <summary>
    /// The kinds are repeated here as Lua locals, and step returns -1 and 0 as literals, so they
    /// must match the constants above. Registration comes before begin because the first step runs
    /// inside that call and looks the id up. A coroutine.step(3) comes back as 1, 3: MoveNext
    /// stores framesLeft = 2, returns true three times and resumes Lua on the fourth call. A failed
    /// step takes its traceback before forget, since closing the thread discards the stack. forget
    /// clears the tables first, so a repeated call finds nothing and returns.
    /// </summary>
    public const string Source = """
local begin, halt, isop = ...
local coroutine = coroutine
local create, resume, yield, running, status, close =
      coroutine.create, coroutine.resume, coroutine.yield, coroutine.running, coroutine.status, coroutine.close
local type, select, error, tostring, pcall, getmetatable = type, select, error, tostring, pcall, getmetatable
local format, traceback, pack, unpack, mtype = string.format, debug.traceback, table.pack, table.unpack, math.type

local WAIT = {}
local FRAMES, SECONDS, REALSECONDS, ENDOFFRAME, OPERATION = 1, 2, 3, 4, 5
local byId, idOf, firstArgs = {}, {}, {}
local lastId = 0

local function forget(id)
  local co = byId[id]
  if co == nil then return end
  byId[id], idOf[co], firstArgs[id] = nil, nil, nil
  local s = status(co)
  -- closing runs the routine's pending to-be-closed variables and frees its stack
  if s == "suspended" or s == "dead" then pcall(close, co) end
end

-- error values the way the standalone interpreter shows them
local function describe(e)
  local t = type(e)
  if t == "string" then return e end
  local mt = getmetatable(e)
  if t == "number" or (type(mt) == "table" and mt.__tostring ~= nil) then
    local ok, s = pcall(tostring, e)
    if ok and type(s) == "string" then return s end
  end
  return "(error object is a " .. t .. " value)"
end

local function step(id)
  local co = byId[id]
  if co == nil then return 0 end
  local args = firstArgs[id]
  local ok, a, b, c
  if args ~= nil then
    firstArgs[id] = nil
    ok, a, b, c = resume(co, unpack(args, 1, args.n))
  else
    ok, a, b, c = resume(co)
  end
  if not ok then
    -- the dead routine keeps its stack until closed, so the traceback shows where it failed
    local text = traceback(co, describe(a))
    forget(id)
    return -1, text
  end
  if status(co) == "dead" then
    forget(id)
    return 0
  end
  if a == WAIT then return b, c end
  -- a plain coroutine.yield() inside a routine waits one frame
  return FRAMES, 1
end

local function got(v)
  if v == nil then return "no value" end
  return type(v)
end

-- level: of the script line to blame, counted from here (3 when called by the library function itself)
local function bad(n, name, expected, v, level)
  error(format("bad argument #%d to '%s' (%s expected, got %s)", n, name, expected, got(v)), level or 3)
end

local function inside(name)
  local co, main = running()
  if main or idOf[co] == nil then
    error(format("coroutine.%s must be called inside a routine started by coroutine.start", name), 3)
  end
end

local function seconds(v, name)
  if type(v) ~= "number" then bad(1, name, "number", v, 4) end
  if v ~= v then error(format("bad argument #1 to '%s' (number is NaN)", name), 3) end
  return v
end

function coroutine.start(f, ...)
  if type(f) ~= "function" then bad(1, "start", "function", f) end
  local co = create(f)
  lastId = lastId + 1
  local id = lastId
  byId[id], idOf[co] = co, id
  if select("#", ...) > 0 then firstArgs[id] = pack(...) end
  local ok, started = pcall(begin, id)
  if not ok then
    forget(id)
    error(started, 2)
  end
  if not started then
    forget(id)
    return nil
  end
  return co
end

function coroutine.wait(s)
  s = seconds(s, "wait")
  inside("wait")
  yield(WAIT, SECONDS, s)
end

function coroutine.waitreal(s)
  s = seconds(s, "waitreal")
  inside("waitreal")
  yield(WAIT, REALSECONDS, s)
end

function coroutine.step(n)
  if n == nil then
    n = 1
  elseif mtype(n) ~= "integer" then
    local i = type(n) == "number" and math.tointeger(n)
    if not i then
      if type(n) == "number" then
        error(format("bad argument #1 to 'step' (number %s has no integer representation)", tostring(n)), 2)
      end
      bad(1, "step", "integer", n)
    end
    n = i
  end
  if n < 0 then error(format("bad argument #1 to 'step' (frame count %d is negative)", n), 2) end
  inside("step")
  yield(WAIT, FRAMES, n)
end

function coroutine.endofframe()
  inside("endofframe")
  yield(WAIT, ENDOFFRAME)
end

function coroutine.waitop(op)
  if not isop(op) then bad(1, "waitop", "AsyncOperation", op) end
  inside("waitop")
  yield(WAIT, OPERATION, op)
end

function coroutine.stop(co)
  if co == nil then return end
  if type(co) ~= "thread" then bad(1, "stop", "coroutine", co) end
  local id = idOf[co]
  if id ~= nil then halt(id) end
end

return step, forget
""";
}
