-- Checks written from the script author's side of the binding. Each check raises on failure;
-- the file returns the names and messages of the failed ones.
local checks, failures = {}, {}
local function check(name, f) checks[#checks + 1] = { name = name, f = f } end
local function eq(a, b, what)
  if a ~= b then error(string.format("%s: expected %s, got %s", what or "value", tostring(b), tostring(a)), 2) end
end

check("integers stay integers and floats stay floats", function()
  eq(math.type(Echo.Int32(7)), "integer")
  eq(math.type(Echo.Double(7)), "float")
  eq(math.type(Echo.Int64(math.maxinteger)), "integer")
  eq(Echo.Int64(math.maxinteger), math.maxinteger)
end)

check("range errors are catchable and name the parameter type", function()
  local ok, err = pcall(Echo.Byte, 256)
  eq(ok, false)
  assert(err:find("out of range for byte", 1, true), err)
  ok, err = pcall(Echo.Int32, 0.5)
  assert(err:find("no integer representation", 1, true), err)
end)

check("overloads follow the argument types", function()
  local picks = {}
  for _, v in ipairs({ 1, 1.5, "s", true, {}, Vector3(0, 0, 0), Dog("d"), Animal("a") }) do
    picks[#picks + 1] = Pick.One(v)
  end
  eq(table.concat(picks, " "), "int double string bool table Vector3 Dog Animal")
end)

check("out parameters come back as extra results", function()
  local ok, half = OutRef.TryHalf(8)
  eq(ok, true) eq(half, 4)
  local x, y, z = OutRef.Position()
  eq(x + y + z, 6.0)
end)

check("objects keep their identity and answer base members", function()
  local d = Dog("Rex")
  local h = Holder()
  h.Value = d
  eq(h:Get(), d, "same userdata")
  eq(rawequal(h:Get(), d), true, "raw identity")
  eq(d:Describe("hey"), "hey Rex says woof")
  eq(Animal.Same(h:Get(), d), true)
end)

check("a script function becomes a callback and can be removed", function()
  local e = Emitter()
  local got = {}
  local function listener(v) got[#got + 1] = v end
  e:Add(listener)
  e:Fire(1)
  e:Fire(2)
  eq(e:Remove(listener), true)
  e:Fire(3)
  eq(table.concat(got, ","), "1,2")
end)

check("host exceptions are errors with the host's message", function()
  local ok, err = pcall(Faults.Throw, "bad thing")
  eq(ok, false)
  eq(err, "bad thing")
  ok, err = pcall(function() Faults.Throw("here") end)
  assert(err:find("BindingChecks.lua:%d+: here"), err)
end)

check("errors raised by callbacks pass back through the host", function()
  local ok, err = pcall(Faults.CallBack, function() error("inner", 0) end)
  eq(ok, false)
  assert(err:find("inner", 1, true), err)
end)

check("value types are copies with operators", function()
  local a = Vector3(1, 2, 3)
  local b = a
  local c = Echo.Vector(a)
  c.x = 100
  eq(a.x, 1.0)
  eq(rawequal(a, b), true)
  eq((a + a).z, 6.0)
  eq(a == Vector3(1, 2, 3), true)
  eq(Money(5) + Money(6) == Money(11), true)
end)

check("enums list their names", function()
  local names = {}
  for k, v in pairs(Mood) do names[#names + 1] = k .. "=" .. v end
  table.sort(names)
  eq(table.concat(names, " "), "Angry=-3 Calm=0 Happy=1 Sad=2")
end)

check("arrays and lists index from zero", function()
  local a = Echo.Range(3)
  eq(a.Length, 3) eq(a[0], 0) eq(a[2], 2)
  local l = Echo.Words("a b")
  eq(l.Count, 2) eq(l[1], "b")
end)

check("text-only load for scripts", function()
  local f, err = load(string.dump(function() end))
  eq(f, nil)
  assert(err:find("binary chunk", 1, true), err)
end)

check("native modules are there", function()
  eq(bit.band(0xff, 0x0f), 15)
  eq(require("cjson").encode({ 1, 2 }), "[1,2]")
  eq(select(1, require("cjson.safe").decode("{")), nil)
  eq(type(require("socket.core").gettime()), "number")
end)

for _, c in ipairs(checks) do
  local ok, err = pcall(c.f)
  if not ok then failures[#failures + 1] = c.name .. ": " .. tostring(err) end
end
return table.concat(failures, "\n")
