-- Core of the binding layer's Lua side, run when a VM is created. Receives the table of
-- C# hooks (gc, tostring, eq) and returns it with the class machinery and value types added.
local zh = ...
local rawget, rawset, setmetatable, getmetatable, type, error, tostring, pairs = rawget, rawset, setmetatable, getmetatable, type, error, tostring, pairs
local format, gmatch = string.format, string.gmatch
local sqrt, acos, sin, cos, abs, min, max, pi = math.sqrt, math.acos, math.sin, math.cos, math.abs, math.min, math.max, math.pi

---------------------------------------------------------------------------------------------
-- Classes. Each registered C# class has an info record with its member tables; objects are
-- userdata whose metatable finds members in flat tables built from the class and its bases on
-- first use (a lookup is one table read, which LuaJIT compiles; a walk up the bases is a loop
-- it cannot). Changing any class empties every flat table (zh.unflatten, which the C# side
-- calls when zh.flattened is set), and they refill on the next miss.

local classes = {}
zh.classes = classes
zh.flattened = false

local function clear(t) for k in pairs(t) do t[k] = nil end end

function zh.unflatten()
  if not zh.flattened then return end
  zh.flattened = false
  for _, info in pairs(classes) do
    if info.flat then
      info.flat = false
      clear(info.get); clear(info.call); clear(info.set)
    end
    if info.sflat then
      info.sflat = false
      clear(info.sget); clear(info.sval); clear(info.sset)
    end
  end
end

-- Setters of vector and colour properties take the components as numbers, read here where
-- LuaJIT compiles the reads; anything else goes to the setter as it is, for its error.
local vectorsetters = {
  [0] = function(s) return function(self, v)
    if type(v) == "table" then
      local x, y = rawget(v, "x"), rawget(v, "y")
      if type(x) == "number" and type(y) == "number" then return s(self, x, y) end
    end
    return s(self, v)
  end end,
  [1] = function(s) return function(self, v)
    if type(v) == "table" then
      local x, y, z = rawget(v, "x"), rawget(v, "y"), rawget(v, "z")
      if type(x) == "number" and type(y) == "number" and type(z) == "number" then return s(self, x, y, z) end
    end
    return s(self, v)
  end end,
  [2] = function(s) return function(self, v)
    if type(v) == "table" then
      local x, y, z, w = rawget(v, "x"), rawget(v, "y"), rawget(v, "z"), rawget(v, "w")
      if type(x) == "number" and type(y) == "number" and type(z) == "number" and type(w) == "number" then
        return s(self, x, y, z, w)
      end
    end
    return s(self, v)
  end end,
  [4] = function(s) return function(self, v)
    if type(v) == "table" then
      local r, g, b, a = rawget(v, "r"), rawget(v, "g"), rawget(v, "b"), rawget(v, "a")
      if type(r) == "number" and type(g) == "number" and type(b) == "number" then
        if type(a) ~= "number" then a = 1 end
        return s(self, r, g, b, a)
      end
    end
    return s(self, v)
  end end,
}
vectorsetters[3] = vectorsetters[2]

-- Getters of those properties return the components; the table is made here, which costs less
-- than making it through the C API.
local V2, V3, V4, Q, C
local vectorgetters = {
  [0] = function(g) return function(self)
    local x, y = g(self)
    return setmetatable({ x = x, y = y }, V2)
  end end,
  [1] = function(g) return function(self)
    local x, y, z = g(self)
    return setmetatable({ x = x, y = y, z = z }, V3)
  end end,
  [2] = function(g) return function(self)
    local x, y, z, w = g(self)
    return setmetatable({ x = x, y = y, z = z, w = w }, V4)
  end end,
  [3] = function(g) return function(self)
    local x, y, z, w = g(self)
    return setmetatable({ x = x, y = y, z = z, w = w }, Q)
  end end,
  [4] = function(g) return function(self)
    local r, g_, b, a = g(self)
    return setmetatable({ r = r, g = g_, b = b, a = a }, C)
  end end,
}

-- Per level from the class down its bases, the first level naming a member wins; within a
-- level a method wins over a getter of the same name.
local direct, argumented -- below, with the value types they make
local function flatten(info)
  local get, call, set = info.get, info.call, info.set
  local i = info
  repeat
    for k, m in pairs(i.methods) do
      if get[k] == nil and call[k] == nil then
        local d, a = i.dmethods[k], i.amethods[k]
        call[k] = d and direct(d, m, info.mt, "method") or a and argumented(a, m, info.mt) or m
      end
    end
    for k, g in pairs(i.getters) do
      if get[k] == nil and call[k] == nil then
        local kind = i.vgetters[k]
        g = kind and vectorgetters[kind](g) or g
        local d = i.dgetters[k]
        get[k] = d and direct(d, g, info.mt, "get") or g
      end
    end
    for k, s in pairs(i.setters) do
      if set[k] == nil then
        local kind = i.vsetters[k]
        s = kind and vectorsetters[kind](s) or s
        local d = i.dsetters[k]
        set[k] = d and direct(d, s, info.mt, "set") or s
      end
    end
    i = i.base
  until i == nil
  info.flat = true
  zh.flattened = true
end

-- Class tables: per level, a field of the (base) class table, then a static getter, then a
-- method. Fields of base class tables are read live (scripts may set them), so names whose
-- first level is such a field stay out of the flat tables.
local function sflatten(info)
  local get, val, set = info.sget, info.sval, info.sset
  local seen = {}
  local i = info
  repeat
    if i ~= info then for k in pairs(i.class) do seen[k] = true end end
    for k, g in pairs(i.sgetters) do
      if not seen[k] then
        seen[k] = true
        local d = i.sdgetters[k]
        get[k] = d and direct(d, g, nil, "sget") or g
      end
    end
    for k, m in pairs(i.methods) do if not seen[k] then seen[k] = true; val[k] = m end end
    for k, s in pairs(i.ssetters) do if set[k] == nil then set[k] = s end end
    i = i.base
  until i == nil
  info.sflat = true
  zh.flattened = true
end

local function instanceindex(info)
  local get, call = info.get, info.call
  local function index(self, k)
    local g = get[k]
    if g ~= nil then return g(self) end
    local m = call[k]
    if m == nil and not info.flat then
      flatten(info)
      return index(self, k)
    end
    return m
  end
  return index
end

local function instancenewindex(info)
  local set = info.set
  return function(self, k, v)
    local s = set[k]
    if s == nil and not info.flat then
      flatten(info)
      s = set[k]
    end
    if s ~= nil then return s(self, v) end
    error(format("field or property '%s' of %s cannot be set", tostring(k), info.name), 2)
  end
end

local function staticindex(info)
  local get, val = info.sget, info.sval
  local function index(t, k)
    local g = get[k]
    if g ~= nil then return g() end
    local v = val[k]
    if v ~= nil then return v end
    if not info.sflat then
      sflatten(info)
      return index(t, k)
    end
    local i = info.base
    while i ~= nil do
      v = rawget(i.class, k)
      if v ~= nil then return v end
      i = i.base
    end
    return nil
  end
  return index
end

-- Which kind of member a name is on the class or its bases: "method" (static and instance
-- methods, and the plain fields of base class tables: constants, static methods), "property",
-- or nil.
local function memberkind(info, k)
  local i = info
  repeat
    if i.methods[k] ~= nil or (i ~= info and rawget(i.class, k) ~= nil) then return "method" end
    if i.sgetters[k] ~= nil or i.getters[k] ~= nil or i.setters[k] ~= nil then return "property" end
    i = i.base
  until i == nil
  return nil
end

-- Assigning to a class table: a static property through its setter; a method may be replaced
-- (as a plain field of this table, the way the class's own static methods and constants already
-- are). A property without a static setter, or a name the class does not have, is an error:
-- such a write would hide the member, or make a field no host code reads.
local function staticnewindex(info)
  local set = info.sset
  return function(t, k, v)
    local s = set[k]
    if s == nil and not info.sflat then
      sflatten(info)
      s = set[k]
    end
    if s ~= nil then return s(v) end
    local kind = memberkind(info, k)
    if kind == "property" then
      error(format("field or property '%s' of %s cannot be set", tostring(k), info.name), 2)
    elseif kind == nil then
      error(format("field or property '%s' of %s does not exist", tostring(k), info.name), 2)
    end
    rawset(t, k, v)
    -- A new field of a class table may hide members of the classes deriving from it.
    zh.unflatten()
  end
end

-- Defines (or returns) the class registered under a dotted global path such as
-- "ZoClient.NetClient", creating the namespace tables on the way (unless noglobal).
function zh.defineclass(path, noglobal)
  local info = classes[path]
  if info then return info end
  info = { name = path, methods = {}, getters = {}, setters = {}, vgetters = {}, vsetters = {}, dgetters = {}, dsetters = {}, dmethods = {}, amethods = {}, sgetters = {}, sdgetters = {}, ssetters = {},
    get = {}, call = {}, set = {}, sget = {}, sval = {}, sset = {}, flat = false, sflat = false }
  info.mt = {
    __index = instanceindex(info), __newindex = instancenewindex(info),
    __gc = zh.gc, __tostring = zh.tostring, __eq = zh.eq, __name = path,
  }
  -- getmetatable gives the metatable as before; with the field present the direct calls'
  -- check of an object's class compiles to a constant-slot read instead of a hash lookup.
  info.mt.__metatable = info.mt
  local cls = {}
  setmetatable(cls, { __index = staticindex(info), __newindex = staticnewindex(info),
    __tostring = function() return path end })
  info.class = cls
  classes[path] = info
  if noglobal then return info end

  local t = _G
  for part, dot in gmatch(path, "([^%.]+)(%.?)") do
    if dot == "" then
      rawset(t, part, cls)
    else
      local n = rawget(t, part)
      if n == nil then n = {}; rawset(t, part, n) end
      t = n
    end
  end
  return info
end

---------------------------------------------------------------------------------------------
-- Direct calls. Getters of numbers, booleans and vectors, static ones included (and the
-- setters and methods a class lists) are also registered as plain C functions, which LuaJIT's FFI calls
-- from compiled code without leaving the trace; the vector a getter returns then often never
-- exists as a table. The wrapper takes the direct call only for an object of the class being
-- flattened (its metatable) and values of the exact Lua type; anything else, and a member the
-- C# side turns down (status 0: the object is gone or not of the type, or the member threw),
-- goes the classic way, which gives the usual result or error. A direct setter or method that throws answers -1: its error is raised by
-- d.rethrow, a classic function, as the classic setter would have raised it.

local ffi = require("ffi")
ffi.cdef [[ struct zohost_handle { uint64_t magic; int32_t handle; int32_t reserved; }; ]]
local handleptr = ffi.typeof("const struct zohost_handle *")
local directstate = ffi.cast("void *", zh.state)
local directout = ffi.new("double[4]")

-- Per shape letter: how many numbers cross, the Lua test of the value in variable v, the numbers
-- passed and the value made from directout; a vector's (or colour's) components are read into
-- locals named as its fields (with sfx appended, so several arguments can be read side by side),
-- then tested.
local vectornames = { ["2"] = "xy", ["3"] = "xyz", ["4"] = "xyzw", q = "xyzw", c = "rgba" }
local function shape(letter, v, sfx)
  if letter == "n" then return { 1, format('type(%s) == "number"', v), v, "out[0]" } end
  if letter == "b" then return { 1, format('type(%s) == "boolean"', v), v .. " and 1 or 0", "out[0] ~= 0" } end
  local names = vectornames[letter]
  local count, default = #names, letter == "c" -- a colour's alpha defaults to 1
  local f, test, make, reads = {}, {}, {}, {}
  for j = 1, count do
    local name = names:sub(j, j)
    f[j] = name .. sfx
    test[j] = format('type(%s) == "number"', f[j])
    make[j] = format("%s = out[%d]", name, j - 1)
    reads[j] = format('rawget(%s, "%s")', v, name)
  end
  local fields = table.concat(f, ", ")
  local check = table.concat(test, " and ", 1, default and count - 1 or count)
  local read = format("local %s = %s", fields, table.concat(reads, ", "))
  if default then read = read .. format('\n    if type(%s) ~= "number" then %s = 1 end', f[count], f[count]) end
  return { count, format('type(%s) == "table"', v), fields, "setmetatable({ " .. table.concat(make, ", ") .. " }, T)", read, check }
end
local shapes = {}
for _, letter in ipairs({ "n", "b", "2", "3", "4", "q", "c" }) do shapes[letter] = shape(letter, "v", "") end

local gettemplate = [[
local fast, slow, mt, state, out, cast, handleptr, T = ...
local type, getmetatable, setmetatable = type, getmetatable, setmetatable
return function(self)
  if type(self) == "userdata" and getmetatable(self) == mt then
    if fast(state, cast(handleptr, self).handle, out) == 1 then return $MAKE end
  end
  return slow(self)
end]]

-- A static getter has no object; its direct function takes handle 0.
local sgettemplate = [[
local fast, slow, mt, state, out, cast, handleptr, T = ...
local setmetatable = setmetatable
return function()
  if fast(state, 0, out) == 1 then return $MAKE end
  return slow()
end]]

local settemplate = [[
local fast, slow, mt, state, out, cast, handleptr, T, rethrow = ...
local type, getmetatable, rawget = type, getmetatable, rawget
return function(self, v)
  if $TEST and type(self) == "userdata" and getmetatable(self) == mt then
    $READ
    if $CHECK then
      local status = fast(state, cast(handleptr, self).handle, $PASS)
      if status == 1 then return end
      if status < 0 then return rethrow() end
    end
  end
  return slow(self, v)
end]]

-- A method's arguments are v1, v2, ... (shape letters in args); a call with more or fewer goes
-- the classic way as it was made, for the classic error.
local methodtemplate = [[
local fast, slow, mt, state, out, cast, handleptr, T, rethrow = ...
local type, getmetatable, setmetatable, rawget, select = type, getmetatable, setmetatable, rawget, select
return function(self, ...)
  $PARAMS
  if type(self) == "userdata" and getmetatable(self) == mt and select("#", ...) == $COUNT and $TEST then
    $READ
    if $CHECK then
      local status = fast(state, cast(handleptr, self).handle, $PASS)
      if status == 1 then return $MAKE end
      if status < 0 then return rethrow() end
    end
  end
  return slow(self, ...)
end]]

-- The parts of a method wrapper's source for arguments of the shape letters in args, and the
-- expressions of the numbers they pass, in order.
local function methodparts(args)
  local params, tests, reads, checks, numbers = {}, { "true" }, {}, { "true" }, {}
  for i = 1, #args do
    local sh = shape(args:sub(i, i), "v" .. i, i)
    params[i] = "v" .. i
    tests[#tests + 1] = sh[2]
    reads[#reads + 1] = sh[5]
    checks[#checks + 1] = sh[6]
    for n in gmatch(sh[3], "[^,]+") do numbers[#numbers + 1] = n:match("^%s*(.-)%s*$") end
  end
  return {
    PARAMS = #args > 0 and "local " .. table.concat(params, ", ") .. " = ..." or "", COUNT = #args,
    TEST = table.concat(tests, " and "), READ = table.concat(reads, "\n    "), CHECK = table.concat(checks, " and "),
  }, numbers
end

local function methodmaker(args, result)
  local parts, numbers = methodparts(args)
  numbers[#numbers + 1] = "out"
  parts.PASS = table.concat(numbers, ", ")
  parts.MAKE = result == "" and "" or shapes[result][4]
  local src = methodtemplate:gsub("%$(%u+)", parts)
  return { fn = assert(load(src, "=ZoHost/direct")), ctype = ffi.typeof("int (*)(void *, int32_t" .. (", double"):rep(#numbers - 1) .. ", double *)") }
end

-- Methods of plain values that may run scripts stay classic calls, but their arguments of the
-- exact Lua types are also left as numbers in the VM's argument block (stores that compiled code
-- makes without leaving the trace), where the adapter reads them without asking the stack.
local argumenttemplate = [[
local fast, slow, mt, buf, cast, handleptr = ...
local type, getmetatable, rawget, select = type, getmetatable, rawget, select
return function(self, ...)
  $PARAMS
  if type(self) == "userdata" and getmetatable(self) == mt and select("#", ...) == $COUNT and $TEST then
    $READ
    if $CHECK then
      buf[0] = cast(handleptr, self).handle
      $STORE
      return fast(self, ...)
    end
  end
  return slow(self, ...)
end]]

local argumentblock = ffi.cast("double *", zh.arguments)
local argumentmakers = {}
argumented = function(a, slow, mt)
  local make = argumentmakers[a.shape]
  if not make then
    local parts, numbers = methodparts(a.shape)
    for j = 1, #numbers do numbers[j] = format("buf[%d] = %s", j, numbers[j]) end
    parts.STORE = table.concat(numbers, "\n      ")
    make = assert(load((argumenttemplate:gsub("%$(%u+)", parts)), "=ZoHost/arguments"))
    argumentmakers[a.shape] = make
  end
  return make(a.fn, slow, mt, argumentblock, ffi.cast, handleptr)
end

local makers = {}
local function maker(part, letter, result)
  local key = part .. letter .. ">" .. (result or "")
  local m = makers[key]
  if m then return m end
  if part == "method" then
    m = methodmaker(letter, result)
    makers[key] = m
    return m
  end
  local sh = shapes[letter]
  local template = ({ get = gettemplate, sget = sgettemplate, set = settemplate })[part]
  local src = template:gsub("%$(%u+)", {
    MAKE = sh[4], TEST = sh[2], PASS = sh[3], READ = sh[5] or "", CHECK = sh[6] or "true" })
  m = { fn = assert(load(src, "=ZoHost/direct")), ctype = ffi.typeof(part ~= "set"
    and "int (*)(void *, int32_t, double *)"
    or "int (*)(void *, int32_t" .. (", double"):rep(sh[1]) .. ")") }
  makers[key] = m
  return m
end

direct = function(d, slow, mt, part)
  local m = maker(part, d.shape, d.result)
  d.cfn = d.cfn or ffi.cast(m.ctype, d.fn)
  local T = ({ ["2"] = V2, ["3"] = V3, ["4"] = V4, q = Q, c = C })[part == "method" and d.result or d.shape]
  return m.fn(d.cfn, slow, mt, directstate, directout, ffi.cast, handleptr, T, d.rethrow)
end

---------------------------------------------------------------------------------------------
-- Value types: plain tables with a metatable, so scripts can make and change them freely and
-- the host reads their fields.

local function valuetype(name, statics)
  local T = {}
  T.__index = T
  T.__name = name
  setmetatable(T, {
    __index = function(_, k)
      local f = statics[k]
      if f ~= nil then return f() end
    end,
    __call = function(_, ...) return T.New(...) end,
  })
  rawset(_G, name, T)
  return T
end

local function num(v) return type(v) == "number" end

-- Vector2 ---------------------------------------------------------------------------------
V2 = valuetype("Vector2", {
  zero = function() return V2.New(0, 0) end, one = function() return V2.New(1, 1) end,
  up = function() return V2.New(0, 1) end, down = function() return V2.New(0, -1) end,
  left = function() return V2.New(-1, 0) end, right = function() return V2.New(1, 0) end,
})
function V2.New(x, y) return setmetatable({ x = x or 0, y = y or 0 }, V2) end
function V2:Set(x, y) self.x, self.y = x or 0, y or 0; return self end
function V2:Clone() return V2.New(self.x, self.y) end
function V2:SqrMagnitude() return self.x * self.x + self.y * self.y end
function V2:Magnitude() return sqrt(self.x * self.x + self.y * self.y) end
function V2:Normalize()
  local m = self:Magnitude()
  if m > 1e-5 then return V2.New(self.x / m, self.y / m) end
  return V2.New(0, 0)
end
function V2.Dot(a, b) return a.x * b.x + a.y * b.y end
function V2.Distance(a, b) return (a - b):Magnitude() end
function V2.Lerp(a, b, t)
  t = min(max(t, 0), 1)
  return V2.New(a.x + (b.x - a.x) * t, a.y + (b.y - a.y) * t)
end
function V2.__add(a, b) return V2.New(a.x + b.x, a.y + b.y) end
function V2.__sub(a, b) return V2.New(a.x - b.x, a.y - b.y) end
function V2.__mul(a, b)
  if num(a) then return V2.New(a * b.x, a * b.y) end
  if num(b) then return V2.New(a.x * b, a.y * b) end
  return V2.New(a.x * b.x, a.y * b.y)
end
function V2.__div(a, b) return V2.New(a.x / b, a.y / b) end
function V2.__unm(a) return V2.New(-a.x, -a.y) end
function V2.__eq(a, b) return (a - b):SqrMagnitude() < 1e-10 end
function V2.__tostring(a) return format("(%.2f, %.2f)", a.x, a.y) end

-- Vector3 ---------------------------------------------------------------------------------
V3 = valuetype("Vector3", {
  zero = function() return V3.New(0, 0, 0) end, one = function() return V3.New(1, 1, 1) end,
  up = function() return V3.New(0, 1, 0) end, down = function() return V3.New(0, -1, 0) end,
  left = function() return V3.New(-1, 0, 0) end, right = function() return V3.New(1, 0, 0) end,
  forward = function() return V3.New(0, 0, 1) end, back = function() return V3.New(0, 0, -1) end,
})
function V3.New(x, y, z) return setmetatable({ x = x or 0, y = y or 0, z = z or 0 }, V3) end
function V3:Set(x, y, z) self.x, self.y, self.z = x or 0, y or 0, z or 0; return self end
function V3:Clone() return V3.New(self.x, self.y, self.z) end
function V3:SqrMagnitude() return self.x * self.x + self.y * self.y + self.z * self.z end
function V3:Magnitude() return sqrt(self:SqrMagnitude()) end
function V3:Normalize()
  local m = self:Magnitude()
  if m > 1e-5 then return V3.New(self.x / m, self.y / m, self.z / m) end
  return V3.New(0, 0, 0)
end
function V3.Dot(a, b) return a.x * b.x + a.y * b.y + a.z * b.z end
function V3.Cross(a, b)
  return V3.New(a.y * b.z - a.z * b.y, a.z * b.x - a.x * b.z, a.x * b.y - a.y * b.x)
end
function V3.Distance(a, b) return (a - b):Magnitude() end
function V3.Angle(a, b)
  local d = a:Magnitude() * b:Magnitude()
  if d < 1e-10 then return 0 end
  return acos(min(max(V3.Dot(a, b) / d, -1), 1)) * 180 / pi
end
function V3.Lerp(a, b, t)
  t = min(max(t, 0), 1)
  return V3.New(a.x + (b.x - a.x) * t, a.y + (b.y - a.y) * t, a.z + (b.z - a.z) * t)
end
function V3.__add(a, b) return V3.New(a.x + b.x, a.y + b.y, a.z + b.z) end
function V3.__sub(a, b) return V3.New(a.x - b.x, a.y - b.y, a.z - b.z) end
function V3.__mul(a, b)
  if num(a) then return V3.New(a * b.x, a * b.y, a * b.z) end
  if num(b) then return V3.New(a.x * b, a.y * b, a.z * b) end
  return V3.New(a.x * b.x, a.y * b.y, a.z * b.z)
end
function V3.__div(a, b) return V3.New(a.x / b, a.y / b, a.z / b) end
function V3.__unm(a) return V3.New(-a.x, -a.y, -a.z) end
function V3.__eq(a, b) return (a - b):SqrMagnitude() < 1e-10 end
function V3.__tostring(a) return format("(%.2f, %.2f, %.2f)", a.x, a.y, a.z) end

-- Vector4 ---------------------------------------------------------------------------------
V4 = valuetype("Vector4", {
  zero = function() return V4.New(0, 0, 0, 0) end, one = function() return V4.New(1, 1, 1, 1) end,
})
function V4.New(x, y, z, w) return setmetatable({ x = x or 0, y = y or 0, z = z or 0, w = w or 0 }, V4) end
function V4:Clone() return V4.New(self.x, self.y, self.z, self.w) end
function V4:SqrMagnitude() return self.x * self.x + self.y * self.y + self.z * self.z + self.w * self.w end
function V4:Magnitude() return sqrt(self:SqrMagnitude()) end
function V4.Dot(a, b) return a.x * b.x + a.y * b.y + a.z * b.z + a.w * b.w end
function V4.__add(a, b) return V4.New(a.x + b.x, a.y + b.y, a.z + b.z, a.w + b.w) end
function V4.__sub(a, b) return V4.New(a.x - b.x, a.y - b.y, a.z - b.z, a.w - b.w) end
function V4.__mul(a, b)
  if num(a) then a, b = b, a end
  return V4.New(a.x * b, a.y * b, a.z * b, a.w * b)
end
function V4.__div(a, b) return V4.New(a.x / b, a.y / b, a.z / b, a.w / b) end
function V4.__unm(a) return V4.New(-a.x, -a.y, -a.z, -a.w) end
function V4.__eq(a, b) return (a - b):SqrMagnitude() < 1e-10 end
function V4.__tostring(a) return format("(%.2f, %.2f, %.2f, %.2f)", a.x, a.y, a.z, a.w) end

-- Quaternion ------------------------------------------------------------------------------
Q = valuetype("Quaternion", { identity = function() return Q.New(0, 0, 0, 1) end })
function Q.New(x, y, z, w) return setmetatable({ x = x or 0, y = y or 0, z = z or 0, w = w or 1 }, Q) end
function Q:Clone() return Q.New(self.x, self.y, self.z, self.w) end
-- Rotation by Euler angles in degrees, applied z, then x, then y (the engine's order).
function Q.Euler(x, y, z)
  if type(x) == "table" then x, y, z = x.x, x.y, x.z end
  local r = pi / 360
  local sx, cx = sin(x * r), cos(x * r)
  local sy, cy = sin(y * r), cos(y * r)
  local sz, cz = sin(z * r), cos(z * r)
  return Q.New(cy * sx * cz + sy * cx * sz, sy * cx * cz - cy * sx * sz,
    cy * cx * sz - sy * sx * cz, cy * cx * cz + sy * sx * sz)
end
function Q.AngleAxis(angle, axis)
  local n = axis:Normalize()
  local h = angle * pi / 360
  local s = sin(h)
  return Q.New(n.x * s, n.y * s, n.z * s, cos(h))
end
function Q.Dot(a, b) return a.x * b.x + a.y * b.y + a.z * b.z + a.w * b.w end
function Q:Inverse() return Q.New(-self.x, -self.y, -self.z, self.w) end
function Q.__mul(a, b)
  if getmetatable(b) == Q then
    return Q.New(a.w * b.x + a.x * b.w + a.y * b.z - a.z * b.y,
      a.w * b.y + a.y * b.w + a.z * b.x - a.x * b.z,
      a.w * b.z + a.z * b.w + a.x * b.y - a.y * b.x,
      a.w * b.w - a.x * b.x - a.y * b.y - a.z * b.z)
  end
  -- rotate a vector: v' = v + 2w(q×v) + 2q×(q×v)
  local qx, qy, qz, qw = a.x, a.y, a.z, a.w
  local tx = 2 * (qy * b.z - qz * b.y)
  local ty = 2 * (qz * b.x - qx * b.z)
  local tz = 2 * (qx * b.y - qy * b.x)
  return V3.New(b.x + qw * tx + (qy * tz - qz * ty), b.y + qw * ty + (qz * tx - qx * tz),
    b.z + qw * tz + (qx * ty - qy * tx))
end
function Q.__eq(a, b) return abs(Q.Dot(a, b)) > 1 - 1e-6 end
function Q.__tostring(a) return format("(%.5f, %.5f, %.5f, %.5f)", a.x, a.y, a.z, a.w) end

-- Color -----------------------------------------------------------------------------------
C = valuetype("Color", {
  white = function() return C.New(1, 1, 1, 1) end, black = function() return C.New(0, 0, 0, 1) end,
  clear = function() return C.New(0, 0, 0, 0) end, red = function() return C.New(1, 0, 0, 1) end,
  green = function() return C.New(0, 1, 0, 1) end, blue = function() return C.New(0, 0, 1, 1) end,
  yellow = function() return C.New(1, 0.92156863, 0.015686275, 1) end,
  gray = function() return C.New(0.5, 0.5, 0.5, 1) end, grey = function() return C.New(0.5, 0.5, 0.5, 1) end,
})
function C.New(r, g, b, a) return setmetatable({ r = r or 0, g = g or 0, b = b or 0, a = a or 1 }, C) end
function C:Clone() return C.New(self.r, self.g, self.b, self.a) end
function C.Lerp(x, y, t)
  t = min(max(t, 0), 1)
  return C.New(x.r + (y.r - x.r) * t, x.g + (y.g - x.g) * t, x.b + (y.b - x.b) * t, x.a + (y.a - x.a) * t)
end
function C.__add(x, y) return C.New(x.r + y.r, x.g + y.g, x.b + y.b, x.a + y.a) end
function C.__sub(x, y) return C.New(x.r - y.r, x.g - y.g, x.b - y.b, x.a - y.a) end
function C.__mul(x, y)
  if num(x) then x, y = y, x end
  if num(y) then return C.New(x.r * y, x.g * y, x.b * y, x.a * y) end
  return C.New(x.r * y.r, x.g * y.g, x.b * y.b, x.a * y.a)
end
function C.__eq(x, y) return x.r == y.r and x.g == y.g and x.b == y.b and x.a == y.a end
function C.__tostring(x) return format("RGBA(%.3f, %.3f, %.3f, %.3f)", x.r, x.g, x.b, x.a) end

---------------------------------------------------------------------------------------------
-- require finds a module in package.preload or among the game's scripts, read through the
-- script loader by the templates of package.path, and nowhere else: Lua's own searchers would
-- take loose files and C modules from the system's folders for a missing game script.

local searcher, package = zh.searcher, package
local loaders = package.loaders
for i = #loaders, 2, -1 do loaders[i] = nil end
loaders[2] = function(name) return searcher(name, package.path) end

zh.Vector2, zh.Vector3, zh.Vector4, zh.Quaternion, zh.Color = V2, V3, V4, Q, C
return zh
