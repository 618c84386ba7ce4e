-- The binding layer's script runtime, run by LuaState.Start before "Main.lua": Time, the
-- beat events, coroutine waits run as tasks of the script host, and the Debugger log.
local zh = ...
local rawget, rawset, setmetatable, type, tostring, select, error, xpcall =
  rawget, rawset, setmetatable, type, tostring, select, error, xpcall
local format, traceback = string.format, debug.traceback
local report, log, wait, stopwait = zh.report, zh.log, zh.wait, zh.stopwait

local function handler(e) return traceback(tostring(e), 1) end

---------------------------------------------------------------------------------------------
-- Time: the engine's clock, read live wherever a script reads it (in Main, in a click handler
-- before the frame's beats, in a beat). A VM with the engine's Time class has it already;
-- without it the same five values come through one hook.

if zh.classes.Time == nil then
  local clock = zh.clock
  local fields = { deltaTime = 1, unscaledDeltaTime = 2, time = 3, frameCount = 4, fixedDeltaTime = 5 }
  local Time = rawget(_G, "Time") or {}
  setmetatable(Time, { __index = function(_, k)
    local i = fields[k]
    if i ~= nil then return (select(i, clock())) end
  end })
  rawset(_G, "Time", Time)
end

---------------------------------------------------------------------------------------------
-- Events: handlers added with :Add(func[, self]) and removed with :Remove(func[, self]).
-- Firing runs the handlers present when it began; removals during a firing take effect at
-- once (a removed handler is skipped) and the list is compacted afterwards.

local Event = {}
Event.__index = Event

function Event.New(name)
  return setmetatable({ name = name, list = {}, n = 0, depth = 0, dirty = false }, Event)
end

local function compact(ev)
  local list, j = ev.list, 0
  for i = 1, ev.n do
    local h = list[i]
    list[i] = nil
    if not h.removed then j = j + 1; list[j] = h end
  end
  ev.n = j
  ev.dirty = false
end

function Event:Add(func, obj)
  if type(func) ~= "function" then
    error(format("%s:Add expects a function, got %s", self.name, type(func)), 2)
  end
  local n = self.n + 1
  self.n = n
  self.list[n] = { func = func, obj = obj }
end

function Event:Remove(func, obj)
  local list = self.list
  for i = 1, self.n do
    local h = list[i]
    if not h.removed and h.func == func and h.obj == obj then
      h.removed = true
      if self.depth > 0 then self.dirty = true else compact(self) end
      return true
    end
  end
  return false
end

function Event:Count()
  local c = 0
  for i = 1, self.n do if not self.list[i].removed then c = c + 1 end end
  return c
end

function Event:Clear()
  for i = 1, self.n do self.list[i].removed = true end
  if self.depth > 0 then self.dirty = true else compact(self) end
end

function Event:__call()
  local list, n = self.list, self.n
  self.depth = self.depth + 1
  for i = 1, n do
    local h = list[i]
    if not h.removed then
      local ok, err
      if h.obj ~= nil then ok, err = xpcall(h.func, handler, h.obj)
      else ok, err = xpcall(h.func, handler) end
      if not ok then report(err) end
    end
  end
  self.depth = self.depth - 1
  if self.depth == 0 and self.dirty then compact(self) end
end

zh.Event = Event
rawset(_G, "UpdateBeat", Event.New("UpdateBeat"))
rawset(_G, "LateUpdateBeat", Event.New("LateUpdateBeat"))
rawset(_G, "FixedUpdateBeat", Event.New("FixedUpdateBeat"))

---------------------------------------------------------------------------------------------
-- Frame entry points called by the looper.

local updateBeat, lateBeat, fixedBeat

-- Looks the beat tables up once; returns the name of a missing one.
function zh.bindbeats()
  updateBeat, lateBeat, fixedBeat = rawget(_G, "UpdateBeat"), rawget(_G, "LateUpdateBeat"), rawget(_G, "FixedUpdateBeat")
  if type(updateBeat) ~= "table" then return "UpdateBeat" end
  if type(lateBeat) ~= "table" then return "LateUpdateBeat" end
  if type(fixedBeat) ~= "table" then return "FixedUpdateBeat" end
  return nil
end

local function fire(beat)
  local ok, err = xpcall(beat, handler)
  if not ok then report(err) end
end

function zh.update() fire(updateBeat) end

function zh.lateupdate() fire(lateBeat) end

function zh.fixedupdate() fire(fixedBeat) end

---------------------------------------------------------------------------------------------
-- Coroutine waits. A wait hands the running coroutine to the script host, which resumes it
-- from a task of its own once the wait is over.

local create, resume, running, yield, status =
  coroutine.create, coroutine.resume, coroutine.running, coroutine.yield, coroutine.status
local stopped = setmetatable({}, { __mode = "k" })

local function finish(co, ok, err)
  if not ok then report(traceback(co, tostring(err))) end
end

local function current(name)
  local co = running()
  if co == nil then error(format("coroutine.%s must be called inside a coroutine", name), 3) end
  return co
end

function coroutine.start(f, ...)
  local co = create(f)
  finish(co, resume(co, ...))
  return co
end

function coroutine.wait(seconds)
  local co = current("wait")
  wait(co, 0, seconds or 0)
  return yield()
end

function coroutine.step(frames)
  local co = current("step")
  wait(co, 1, frames or 1)
  return yield()
end

function coroutine.waitforfixedupdate()
  local co = current("waitforfixedupdate")
  wait(co, 2, 0)
  return yield()
end

function coroutine.waitforendofframe()
  local co = current("waitforendofframe")
  wait(co, 3, 0)
  return yield()
end

function coroutine.stop(co)
  if co == nil then return end
  stopped[co] = true
  stopwait(co)
end

function zh.resume(co)
  if stopped[co] or status(co) ~= "suspended" then return end
  finish(co, resume(co))
end

---------------------------------------------------------------------------------------------
-- Debugger: the script log. With extra arguments the first is a format string.

local function text(msg, ...)
  if select("#", ...) > 0 then return format(tostring(msg), ...) end
  return tostring(msg)
end

rawset(_G, "Debugger", {
  Log = function(...) log(0, text(...)) end,
  LogWarning = function(...) log(1, text(...)) end,
  LogError = function(...) log(2, text(...)) end,
  LogException = function(e) log(2, traceback(tostring(e), 2)) end,
})
