-- The debugger's Lua side, run when a debugger is opened on a VM (before the game's scripts).
-- It reads stacks, variables and expressions for the debugger while the VM is held in a
-- hook, and answers in JSON. Receives the main thread, the C error handler that lets the
-- debugger see errors caught by pcall, and the binding layer's table; returns its functions.
local main, onerror, zh = ...
local getinfo, getlocal, getupvalue, getmetatable = debug.getinfo, debug.getlocal, debug.getupvalue, debug.getmetatable
local pcall0, xpcall0, tostring, type, pairs, next, select = pcall, xpcall, tostring, type, pairs, next, select
local format, sort, concat, running = string.format, table.sort, table.concat, coroutine.running
local loadstring, setfenv, getfenv, setmetatable, rawget = loadstring, setfenv, getfenv, setmetatable, rawget

-- Errors that pcall and xpcall catch pass the debugger on their way (xpcall yields in
-- LuaJIT, so scripts may still wait inside them).
pcall = function(f, ...) return xpcall0(f, onerror, ...) end
xpcall = function(f, h, ...)
  return xpcall0(f, function(e) onerror(e) return h(e) end, ...)
end

local THREAD = 10000 -- frame ids: thread number * THREAD + level from the top

local D = {}
local refs, nrefs = {}, 0

local function json(v)
  local t = type(v)
  if t == "string" then
    return '"' .. v:gsub('[%c"\\\128-\255]', function(c)
      local b = c:byte()
      if c == '"' then return '\\"' elseif c == "\\" then return "\\\\"
      elseif c == "\n" then return "\\n" elseif c == "\t" then return "\\t"
      elseif b < 32 or b == 127 then return format("\\u%04x", b) end
      return c -- UTF-8 passes; the host reads invalid bytes as replacement characters
    end) .. '"'
  elseif t == "number" then
    if v ~= v or v == math.huge or v == -math.huge then return "null" end
    return format("%.17g", v)
  elseif t == "boolean" then return tostring(v)
  elseif t == "table" then
    if v[1] ~= nil or next(v) == nil and v.__array then
      local out = {}
      for i = 1, #v do out[i] = json(v[i]) end
      return "[" .. concat(out, ",") .. "]"
    end
    local out = {}
    for k, x in pairs(v) do
      if k ~= "__array" then out[#out + 1] = json(tostring(k)) .. ":" .. json(x) end
    end
    return "{" .. concat(out, ",") .. "}"
  end
  return "null"
end

local function array(t) t.__array = true return t end

local function threads()
  local co = running()
  if co == nil or co == main then return { main } end
  return { main, co }
end

-- A frame id as (thread, level): the thread is false for the one this runs on, whose held
-- frames are the bottom `base` ones of its stack.
local function where(frame)
  local t = threads()[math.floor(frame / THREAD)]
  if t == nil then return nil, nil end
  if t == (running() or main) then t = false end
  return t, frame % THREAD
end

local function info(t, level, base, what)
  if t then return getinfo(t, level, what) end
  local n = 1
  while getinfo(n, "l") do n = n + 1 end
  local i = getinfo(n - base + level, what) -- not a tail call: that would drop this frame
  return i
end

local function local_(t, level, base, i)
  if t then return getlocal(t, level, i) end
  local n = 1
  while getinfo(n, "l") do n = n + 1 end
  local name, v = getlocal(n - base + level, i)
  return name, v
end

local function describe(v)
  local t = type(v)
  if t == "string" then return format("%q", v):gsub("\\\n", "\\n") end
  local ok, s = pcall0(tostring, v)
  return ok and tostring(s) or t
end

local function expandable(v)
  local t = type(v)
  if t == "table" then return true end
  if t == "userdata" then
    local mt = getmetatable(v)
    return type(mt) == "table" and mt.__name ~= nil and zh.classes[mt.__name] ~= nil
  end
  return t == "function"
end

local function ref(r)
  nrefs = nrefs + 1
  refs[nrefs] = r
  return nrefs
end

local function variable(name, v)
  return { name = name, value = describe(v), type = type(v),
           variablesReference = expandable(v) and ref({ kind = "value", value = v }) or 0 }
end

-- The frames of thread number `tn` of the held stack of `base` frames.
function D.frames(base, tn)
  local out = array({})
  local first = tn * THREAD
  for level = 0, 9999 do
    local t, l = where(first + level)
    if l == nil then break end
    local i = info(t, l, base, "Sln")
    if i == nil then break end
    local src = i.source or ""
    out[#out + 1] = { id = first + level, name = i.name or (i.what == "main" and "main chunk") or (i.what == "C" and "[C]") or "?",
                      source = src:sub(1, 1) == "@" and src:sub(2) or "", line = i.currentline or 0,
                      own = src == "@ZoHost/debugger.lua", c = i.what == "C" }
  end
  return json(out)
end

function D.threads()
  return #threads()
end

function D.scopes(base, frame)
  local t, l = where(frame)
  local i = l and info(t, l, base, "f")
  if i == nil then return json(array({})) end
  return json(array({
    { name = "Locals", variablesReference = ref({ kind = "locals", frame = frame }), expensive = false },
    { name = "Upvalues", variablesReference = ref({ kind = "upvalues", func = i.func }), expensive = false },
    { name = "Globals", variablesReference = ref({ kind = "value", value = getfenv(i.func) or _G }), expensive = true },
  }))
end

-- Locals of the frame by name (a later one of the same name wins), then its upvalues.
local function frame_values(frame, base)
  local t, l = where(frame)
  local i = l and info(t, l, base, "f")
  if i == nil then return nil end
  local locals, order = {}, {}
  for n = 1, 255 do
    local name, v = local_(t, l, base, n)
    if name == nil then break end
    if name:sub(1, 1) ~= "(" then
      if locals[name] == nil then order[#order + 1] = name end
      locals[name] = { v }
    end
  end
  local ups = {}
  for n = 1, 255 do
    local name, v = getupvalue(i.func, n)
    if name == nil then break end
    ups[#ups + 1] = { name, v }
  end
  return locals, order, ups, i.func
end

local function sorted_keys(tbl)
  local keys = {}
  for k in next, tbl do keys[#keys + 1] = k end
  sort(keys, function(a, b)
    local ta, tb = type(a), type(b)
    if ta == "number" and tb == "number" then return a < b end
    if ta ~= tb then return ta < tb end
    return tostring(a) < tostring(b)
  end)
  return keys
end

local function fields(v, out)
  if type(v) == "table" then
    local keys = sorted_keys(v)
    for _, k in ipairs(keys) do
      local name = type(k) == "string" and k or "[" .. describe(k) .. "]"
      out[#out + 1] = variable(name, rawget(v, k))
    end
    local mt = getmetatable(v)
    if mt ~= nil then out[#out + 1] = variable("[metatable]", mt) end
  elseif type(v) == "userdata" then
    -- A host object: the fields and properties its class shows the scripts.
    local mt = getmetatable(v)
    local class = zh.classes[mt.__name]
    local names, seen = {}, {}
    while class do
      for k in pairs(class.getters) do
        if not seen[k] then seen[k] = true names[#names + 1] = k end
      end
      class = class.base
    end
    sort(names)
    for _, k in ipairs(names) do
      local ok, x = pcall0(function() return v[k] end)
      out[#out + 1] = ok and variable(k, x) or { name = k, value = "(error: " .. tostring(x) .. ")", type = "error", variablesReference = 0 }
    end
  elseif type(v) == "function" then
    for n = 1, 255 do
      local name, x = getupvalue(v, n)
      if name == nil then break end
      out[#out + 1] = variable(name, x)
    end
  end
end

function D.variables(base, r)
  local out = array({})
  local s = refs[r]
  if s == nil then return json(out) end
  if s.kind == "locals" then
    local locals, order = frame_values(s.frame, base)
    for _, name in ipairs(order or {}) do out[#out + 1] = variable(name, locals[name][1]) end
  elseif s.kind == "upvalues" then
    fields(s.func, out)
  else
    fields(s.value, out)
  end
  return json(out)
end

-- Compiles `expr` as an expression (or else as a statement) that sees the frame's locals
-- and upvalues, then its function's globals.
local function compile(frame, base, expr)
  local env = _G
  if frame ~= nil then
    local locals, _, ups, func = frame_values(frame, base)
    if locals == nil then return nil, "no such frame" end
    local globals = getfenv(func) or _G
    env = setmetatable({}, {
      __index = function(_, k)
        local l = locals[k]
        if l then return l[1] end
        for n = #ups, 1, -1 do if ups[n][1] == k then return ups[n][2] end end
        return globals[k]
      end,
      __newindex = globals,
    })
  end
  local f, err = loadstring("return " .. expr, "=(evaluate)")
  if not f then f, err = loadstring(expr, "=(evaluate)") end
  if not f then return nil, err end
  setfenv(f, env)
  return f
end

local function run(frame, base, expr)
  local f, err = compile(frame, base, expr)
  if not f then return false, err end
  return xpcall0(f, function(e) return tostring(e) end)
end

function D.evaluate(base, frame, expr)
  local ok, v = run(frame, base, expr)
  if not ok then return json({ error = tostring(v) }) end
  local r = variable("", v)
  return json({ result = r.value, type = r.type, variablesReference = r.variablesReference })
end

-- A breakpoint's condition: true, false, or the error text.
function D.test(base, frame, expr)
  local ok, v = run(frame, base, expr)
  if not ok then return tostring(v) end
  return v and true or false
end

-- A log point's message with each {expression} replaced by its value.
function D.message(base, frame, text)
  return (text:gsub("{(.-)}", function(expr)
    local ok, v = run(frame, base, expr)
    if not ok then return "{" .. tostring(v) .. "}" end
    return type(v) == "string" and v or describe(v)
  end))
end

-- Whether the compiler is on, so that it can be put back as it was.
function D.jit()
  return jit ~= nil and jit.status() or false
end

-- The VM runs on: references into it are dropped.
function D.resume()
  refs, nrefs = {}, 0
end

return D
