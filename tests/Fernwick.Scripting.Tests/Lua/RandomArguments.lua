-- Calls every function of the native modules and every member of the bound classes with random
-- arguments of every Lua type. Run by the child process of RandomArgumentTests: Lua errors are
-- expected and caught; only a crash or a hang of the process is a fault. Globals set by the host:
-- SEED, ITERATIONS, LISTEN_PORT (a loopback server that accepts and stays silent), EXCLUDED (class
-- names not to call: they quit, reach the network or write files).

local seed, iterations, port = SEED, ITERATIONS, LISTEN_PORT
math.randomseed(seed)
local random = math.random
local stderr = io.stderr
local cjson = require("cjson")
local socket = require("socket.core")

local function log(...)
  stderr:write(table.concat({ ... }, " "), "\n")
end

local function pick(list) return list[random(#list)] end

-- Values ---------------------------------------------------------------------------------------

local integers = {
  0, 1, -1, 2, 7, 8, 9, 31, 32, 33, 63, 64, 255, 256, 65535, 65536, 0x7fffffff, -0x80000000,
  0x80000000, 0xffffffff, 0x100000000, -0x100000000, 1 << 53, math.mininteger, math.maxinteger,
  math.mininteger + 1, math.maxinteger - 1,
}
local floats = {
  0.0, -0.0, 0.5, -0.5, 1.5, -2.5, 1e308, -1e308, 5e-324, 0 / 0, math.huge, -math.huge,
  2.0 ^ 31, -2.0 ^ 31, 2.0 ^ 32, 2.0 ^ 53, 2.0 ^ 63, -2.0 ^ 63, 2.0 ^ 64, 3.0, 1e-300,
}
local strings = {
  "", "a", "abc", "x", "name", "0", "1", "-7", "12", "1e3", "0x10", " 5 ", "nan", "inf", "-inf",
  "true", "null", "\0", "a\0b", "\xff\xfe", "\xc3\x28", "\xed\xa0\x80", "é中文", "Vector3",
  "Default", "UI", "Cube", "*", "127.0.0.1", "::1", "localhost", "*a", "*l", "%d%s%n",
  "[", "{", "]", "}", "[1,2", "{\"a\":", "\"\\u", "\"\\ud800\"", "\"\\udc00\\ud800\"", "[1e999]",
  "[-]", "[0x1p4]", "[.5]", "[1.]", "[01]", "[\"\\x\"]", "[[[[[[[[[[[[[[[[[[[[", "{\"a\":1,}",
  "[true,false,null]", "\"\xff\"", "  [  ]  ", "[\"\0\"]", "{\"\\u0000\":1}", "[1,2,3]",
}
local jsonPieces = {
  "[", "]", "{", "}", ",", ":", "\"", "\\", "\\u", "\\ud83d", "\\ude00", "0", "-", "1e", "E+",
  ".", "9999999999999999999999", "true", "fals", "null", "nan", "inf", "0x", " ", "\n", "\0", "\xff",
  "\"k\"", "1.5", "-0", "1e308", "1e-400",
}

local function binaryString(n)
  local bytes = {}
  for i = 1, n do bytes[i] = random(0, 255) end
  return string.char(table.unpack(bytes))
end

local function jsonish()
  local parts = {}
  for i = 1, random(1, 24) do parts[i] = pick(jsonPieces) end
  return table.concat(parts)
end

local function randomString()
  local r = random(10)
  if r <= 5 then return pick(strings) end
  if r == 6 then return binaryString(random(0, 40)) end
  if r == 7 then return jsonish() end
  if r == 8 then return string.rep(pick({ "x", "[", "\xff", "ab" }), random(1000, 70000)) end
  if r == 9 then return tostring(pick(integers)) end
  return string.rep("[", random(100, 2000)) .. string.rep("]", random(0, 2000))
end

local modestLengths = false
local pool = {}      -- userdata and other values collected from calls, by insertion
local classPool = {} -- class name -> list of instances
local classNames = {}
local classTables = {}

local function remember(value, className)
  if type(value) ~= "userdata" then return end
  if #pool < 400 then pool[#pool + 1] = value else pool[random(#pool)] = value end
  if className then
    local list = classPool[className]
    if not list then list = {} classPool[className] = list end
    if #list < 40 then list[#list + 1] = value else list[random(#list)] = value end
  end
end

local gen

local function randomTable(depth)
  local r = random(12)
  local t
  if r == 1 then t = {}
  elseif r == 2 then t = { 1, 2, 3 }
  elseif r == 3 then t = { "a", "b", "c" }
  elseif r == 4 then t = { x = 1, y = 2, z = 3, w = 4 }
  elseif r == 5 then t = { r = 1, g = 0.5, b = 0, a = 1 }
  elseif r == 6 then
    t = {}
    for i = 1, random(0, 20) do t[i] = gen(depth + 1) end
  elseif r == 7 then
    t = {}
    for _ = 1, random(0, 8) do
      local k = gen(depth + 1)
      if k ~= nil and k == k then t[k] = gen(depth + 1) end
    end
  elseif r == 8 then
    t = { 1, 2 }
    t[3] = t
    t.self = t
  elseif r == 9 then
    -- A length (border) far beyond what the table holds.
    t = {}
    for i = 1, 5 do t[i] = i end
    t[8] = 8 t[9] = 9
    local j = 16
    -- cjson takes such a table at its word once a script allows sparse arrays (as the original
    -- library does), so its calls get lengths it can write out quickly.
    while j <= (1 << (modestLengths and random(10, 16) or random(20, 40))) do t[j] = j j = j * 2 end
  elseif r == 10 then
    t = setmetatable({ 1, 2 }, {
      __index = function() error("index trap") end,
      __newindex = function() error("newindex trap") end,
      __len = function() return math.maxinteger end,
      __tostring = function() error("tostring trap") end,
      __pairs = function() error("pairs trap") end,
      __eq = function() error("eq trap") end,
      __name = 12,
    })
  elseif r == 11 then
    t = {}
    for i = 1, random(100, 3000) do t[i] = random(0, 300) end
  else
    t = { [1.5] = 1, [true] = 2, [-1] = 3, [0] = 4, n = 5, [math.maxinteger] = 6 }
  end
  return t
end

local functions = {
  function() end,
  function(...) return ... end,
  function() error("callback failed") end,
  function() error({}) end,
  function() return 1, 2, 3 end,
  function() return "x" end,
  function() return nil end,
  tostring, type, select,
}

local threads = { coroutine.create(function() end) }

gen = function(depth)
  depth = depth or 0
  local r = random(depth > 2 and 6 or 12)
  if r == 1 then return nil end
  if r == 2 then return random(2) == 1 end
  if r == 3 then return random(2) == 1 and pick(integers) or random(-1000, 1000) end
  if r == 4 then return random(2) == 1 and pick(floats) or (random() - 0.5) * 10 ^ random(-5, 12) end
  if r == 5 then return randomString() end
  if r == 6 then return random(0) end
  if r == 7 then return randomTable(depth) end
  if r == 8 then return pick(functions) end
  if r == 9 and #pool > 0 then return pick(pool) end
  if r == 10 then return pick({ cjson.null, io.stdout, pick(threads), socket }) end
  if r == 11 and #classNames > 0 then return classTables[pick(classNames)] end
  return pick(integers)
end

local function args()
  local n = random(0, 5)
  local a = {}
  for i = 1, n do a[i] = gen() end
  return a, n
end

local function describe(a, n)
  local parts = {}
  for i = 1, n do
    local v = a[i]
    local t = type(v)
    if t == "string" then parts[i] = ("string(%d)"):format(#v)
    elseif t == "number" then parts[i] = ("%s:%s"):format(math.type(v), tostring(v))
    else parts[i] = t end
  end
  return table.concat(parts, ", ")
end

-- The full arguments of one case (DUMP), to reproduce a failure outside the run.
local function deep(v, depth, seen)
  local t = type(v)
  if t == "string" then
    return #v > 80 and ("string.rep(%q, ...)#%d"):format(v:sub(1, 8), #v) or ("%q"):format(v)
  end
  if t ~= "table" then return tostring(v) end
  if seen[v] then return "<cycle>" end
  if depth > 3 then return "{...}" end
  seen[v] = true
  local parts, count = {}, 0
  for k, x in next, v do
    count = count + 1
    if count > 12 then parts[#parts + 1] = "..." break end
    parts[#parts + 1] = "[" .. deep(k, depth + 1, seen) .. "]=" .. deep(x, depth + 1, seen)
  end
  seen[v] = nil
  return (getmetatable(v) and "mt" or "") .. "{" .. table.concat(parts, ", ") .. "} #" .. rawlen(v)
end

local case = 0
local function call(name, f, a, n)
  case = case + 1
  log(("#%d %s(%s)"):format(case, name, describe(a, n)))
  if case == DUMP then
    for i = 1, n do log(("  arg %d: %s"):format(i, deep(a[i], 0, {}))) end
  end
  local results = table.pack(pcall(f, table.unpack(a, 1, n)))
  if results[1] then
    for i = 2, results.n do remember(results[i]) end
  end
  if case % 200 == 0 then collectgarbage() end
  return results
end

-- The functions to call -------------------------------------------------------------------------

local targets = {} -- { name, function, kind }

local function addModule(prefix, module, safe)
  local names = {}
  for k in pairs(module) do names[#names + 1] = k end
  table.sort(names, function(a, b) return tostring(a) < tostring(b) end)
  for _, k in ipairs(names) do
    local v = module[k]
    if type(v) == "function" then targets[#targets + 1] = { prefix .. "." .. tostring(k), v, safe } end
  end
end

-- socket: host names only from a pool without names a resolver would look up on the network,
-- short waits only, so a call can neither reach out nor block for long.
local hosts = { "", "*", "127.0.0.1", "::1", "localhost", "0.0.0.0", "256.1.1.1", "\0", "a\0b",
  "::ffff:127.0.0.1", string.rep("x", 300), "[::1]", "-1", "127.0.0.1:80" }
local function socketArgs(a, n)
  for i = 1, n do
    local v = a[i]
    if type(v) == "string" and not v:match("^%*[al]$") then a[i] = pick(hosts) end
    if type(v) == "number" and (v > 0.01 or v ~= v) and random(3) > 1 then a[i] = port end
    if type(v) == "number" and v == math.huge then a[i] = 0.001 end
  end
  return a, n
end

addModule("bit", bit)
addModule("cjson", cjson)
addModule("cjson_safe", require("cjson.safe"))
addModule("socket", socket, socketArgs)

-- sleep and settimeout get bounded numbers: a long sleep is no fault.
local function shortWait(a, n)
  for i = 1, n do
    if type(a[i]) == "number" and (a[i] > 0.01 or a[i] ~= a[i]) then a[i] = random() * 0.002 end
  end
  return a, n
end
for _, t in ipairs(targets) do
  if t[1] == "socket.sleep" then t[3] = function(a, n) return shortWait(socketArgs(a, n)) end end
end

-- Socket objects: a master, and a client connected to the silent loopback server.
local function newSockets()
  local made = {}
  local master = socket.tcp()
  if master then made[#made + 1] = master end
  local client = socket.connect("127.0.0.1", port)
  if client then made[#made + 1] = client end
  for _, s in ipairs(made) do s:settimeout(0.001) remember(s, "socket") end
  return made
end
newSockets()
local socketMethods = {}
local settimeout
do
  local sample = socket.tcp()
  local index = getmetatable(sample).__index
  if type(index) == "table" then
    for k, v in pairs(index) do
      if type(v) == "function" then socketMethods[#socketMethods + 1] = { "tcp:" .. k, v } end
    end
    settimeout = index.settimeout
  end
  sample:close()
  table.sort(socketMethods, function(a, b) return a[1] < b[1] end)
  assert(#socketMethods > 5 and settimeout, "socket methods not found")
end

-- Bound classes: each class table's metatable has the binding's index function, whose upvalues
-- hold the member tables; instances carry the instance ones.
local function upvalue(f, wanted)
  if type(f) ~= "function" then return nil end
  for i = 1, 60 do
    local name, value = debug.getupvalue(f, i)
    if name == nil then return nil end
    if name == wanted then return value end
  end
end

local function sortedKeys(t)
  local keys = {}
  if type(t) ~= "table" then return keys end
  for k in pairs(t) do if type(k) == "string" then keys[#keys + 1] = k end end
  table.sort(keys)
  return keys
end

local excluded = {}
for name in string.gmatch(EXCLUDED, "[^,]+") do excluded[name] = true end
local excludedMembers = { Quit = true, OpenURL = true }

local classes = {}
for _, name in ipairs(sortedKeys(_G)) do
  local t = rawget(_G, name)
  local mt = type(t) == "table" and getmetatable(t)
  local index = type(mt) == "table" and rawget(mt, "__index")
  local smethods = upvalue(index, "smethods")
  if smethods and not excluded[name] then
    classNames[#classNames + 1] = name
    classTables[name] = t
    classes[name] = {
      statics = sortedKeys(smethods),
      getters = sortedKeys(upvalue(index, "sgetters")),
      setters = sortedKeys(upvalue(rawget(mt, "__newindex"), "ssetters")),
      callable = rawget(mt, "__call") ~= nil,
    }
  end
end
assert(#classNames > 20, "found only " .. #classNames .. " bound classes")

local function instanceMembers(object)
  local mt = getmetatable(object)
  if type(mt) ~= "table" then return nil end
  local index, newindex = rawget(mt, "__index"), rawget(mt, "__newindex")
  return {
    methods = sortedKeys(upvalue(index, "methods")),
    getters = sortedKeys(upvalue(index, "getters")),
    setters = sortedKeys(upvalue(newindex, "setters")),
  }
end

-- Instances to call methods on: objects a class's constructor or static members gave, by class.
local function classOf(value)
  local ok, mt = pcall(getmetatable, value)
  if not ok or type(mt) ~= "table" then return nil end
  local index = rawget(mt, "__index")
  return upvalue(upvalue(index, "fallback"), "cname")
end

local function keep(results)
  if not results[1] then return end
  for i = 2, results.n do
    local v = results[i]
    if type(v) == "userdata" then remember(v, classOf(v)) end
  end
end

local function callClassOnce()
  local name = pick(classNames)
  local class, members = classTables[name], classes[name]
  local r = random(10)
  if r <= 3 and members.callable then
    local a, n = args()
    keep(call(name .. "()", class, a, n))
  elseif r <= 6 and #members.statics > 0 then
    local m = pick(members.statics)
    if excludedMembers[m] then return end
    local a, n = args()
    keep(call(name .. "." .. m, function(...) return class[m](...) end, a, n))
  elseif r == 7 and #members.getters > 0 then
    local g = pick(members.getters)
    keep(call(name .. "." .. g, function() return class[g] end, {}, 0))
  elseif r == 8 and #members.setters > 0 then
    local s = pick(members.setters)
    local v = gen()
    call(name .. "." .. s .. "=", function(x) class[s] = x end, { v }, 1)
  else
    -- An instance member, with an instance of the class or, now and then, anything else as self.
    local list = classPool[name]
    if not list or #list == 0 then return end
    local object = pick(list)
    local im = instanceMembers(object)
    if not im then return end
    local self = random(8) == 1 and gen() or object
    local kind = random(3)
    if kind == 1 and #im.methods > 0 then
      local m = pick(im.methods)
      if excludedMembers[m] then return end
      local a, n = args()
      local f = object[m]
      keep(call(name .. ":" .. m, function(...) return f(self, ...) end, a, n))
    elseif kind == 2 and #im.getters > 0 then
      local g = pick(im.getters)
      keep(call(name .. "." .. g, function() return self[g] end, {}, 0))
    elseif #im.setters > 0 then
      local s = pick(im.setters)
      call(name .. "." .. s .. "=", function(x) self[s] = x end, { gen() }, 1)
    end
  end
end

local extraModules = false
local function callModule()
  local t = pick(targets)
  modestLengths = t[1]:match("^cjson") ~= nil
  local a, n = args()
  modestLengths = false
  if t[3] then a, n = t[3](a, n) end
  local results = call(t[1], t[2], a, n)
  -- New cjson instances are called too, through the module table.
  if (t[1] == "cjson.new" or t[1] == "cjson_safe.new") and results[1] and type(results[2]) == "table"
      and not extraModules then
    extraModules = true
    addModule(t[1] .. "()", results[2])
  end
end

local function callSocketMethod()
  if #socketMethods == 0 then return end
  local sockets = classPool.socket or {}
  if #sockets < 2 or random(50) == 1 then newSockets() sockets = classPool.socket end
  local m = pick(socketMethods)
  local self = random(6) == 1 and gen() or pick(sockets)
  local a, n = socketArgs(args())
  if m[1] == "tcp:settimeout" then a, n = shortWait(a, n) end
  call(m[1], function(...)
    local r = table.pack(m[2](self, ...))
    -- Whatever the call set, the next one waits briefly.
    pcall(settimeout, self, 0.001)
    return table.unpack(r, 1, r.n)
  end, a, n)
end

-- Components come from scene objects rather than constructors: one of each class that adds.
local function seedComponents()
  local SceneObject = classTables.SceneObject
  if not SceneObject then return end
  for _, name in ipairs(classNames) do
    local ok, go = pcall(SceneObject, "random " .. name)
    if ok and go then
      keep(call("SceneObject:AddComponent", function() return go:AddComponent(classTables[name]) end, {}, 0))
      keep(table.pack(pcall(function() return go.transform end)))
    end
  end
end

local function callClass()
  local before = case
  for _ = 1, 8 do
    callClassOnce()
    if case ~= before then return end
  end
end

-- Seed the pools with an instance of each constructible class (best effort).
for _, name in ipairs(classNames) do
  if classes[name].callable then
    keep(call(name .. "()", classTables[name], {}, 0))
  end
end

seedComponents()

-- Every module function with each edge number in each of its first three places, the other
-- places holding plain numbers: counts, sizes and indexes at their limits.
local edges = {}
for _, v in ipairs(integers) do edges[#edges + 1] = v end
for _, v in ipairs(floats) do edges[#edges + 1] = v end
local moduleTargets = {}
for i, t in ipairs(targets) do moduleTargets[i] = t end
for _, t in ipairs(moduleTargets) do
  for place = 1, 3 do
    for _, edge in ipairs(edges) do
      local a = { 1, 2, 3 }
      a[place] = edge
      local n = 3
      if t[3] then a, n = t[3](a, n) end
      call(t[1], t[2], a, n)
    end
  end
end

for _ = 1, iterations do
  local r = random(10)
  if r <= 4 then callModule()
  elseif r <= 5 then callSocketMethod()
  else callClass() end
end

for _, s in ipairs(classPool.socket or {}) do pcall(s.close, s) end
collectgarbage()
local instanceClasses = sortedKeys(classPool)
log(("instances of %d classes: %s"):format(#instanceClasses, table.concat(instanceClasses, " ")))
log(("done: %d cases, seed %d"):format(case, seed))
print(("done: %d cases, seed %d"):format(case, seed))
