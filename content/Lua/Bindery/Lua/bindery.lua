-- The binding layer's own Lua library, run once by LuaState.Start through the file loader.
-- Beat events driven by the looper component, and routines that wait on the engine's frames.

local Bindery = Bindery or {}
_G.Bindery = Bindery

local setmetatable, xpcall, pcall, error, traceback, tostring = setmetatable, xpcall, pcall, error, debug.traceback, tostring
local callId = Bindery.CallId
local create, resume, yield, running, status = coroutine.create, coroutine.resume, coroutine.yield, coroutine.running, coroutine.status

-- Event ------------------------------------------------------------------------------------------------------
-- Listeners run in the order they were added. One added during a dispatch runs from the next dispatch; one
-- removed during a dispatch does not run again. A failing listener is logged and the others still run.
local Event = {}
Event.__index = Event

function Bindery.NewEvent(name)
  return setmetatable({ name = name, list = {}, n = 0, depth = 0, dirty = false }, Event)
end

function Event:Add(fn, obj)
  assert(type(fn) == "function", "Event:Add expects a function")
  local n = self.n + 1
  self.n = n
  self.list[n] = { fn = fn, obj = obj }
end

-- A dispatch cut short by the watchdog unwinds without running another line of Lua, so its depth stays behind:
-- the depth counts only the dispatches of the host call running now.
local function settle(self)
  local id = callId()
  if self.call ~= id then self.call, self.depth = id, 0 end
end

function Event:Remove(fn, obj)
  settle(self)
  local list = self.list
  for i = 1, self.n do
    local l = list[i]
    if l.fn == fn and l.obj == obj and not l.removed then
      l.removed = true
      self.dirty = true
      if self.depth == 0 then self:Compact() end
      return true
    end
  end
  return false
end

function Event:Clear()
  settle(self)
  for i = 1, self.n do self.list[i].removed = true end
  self.dirty = true
  if self.depth == 0 then self:Compact() end
end

function Event:Count()
  local c = 0
  for i = 1, self.n do if not self.list[i].removed then c = c + 1 end end
  return c
end

function Event:Compact()
  local list, w = self.list, 0
  for i = 1, self.n do
    local l = list[i]
    if not l.removed then w = w + 1; list[w] = l end
  end
  for i = w + 1, self.n do list[i] = nil end
  self.n = w
  self.dirty = false
end

local function report(e) Bindery.LogError(traceback(tostring(e), 2)) end

local function run(list, n, ...)
  for i = 1, n do
    local l = list[i]
    if not l.removed then
      if l.obj ~= nil then xpcall(l.fn, report, l.obj, ...) else xpcall(l.fn, report, ...) end
    end
  end
end

function Event:Dispatch(...)
  settle(self)
  self.depth = self.depth + 1
  local ok, e = pcall(run, self.list, self.n, ...)
  self.depth = self.depth - 1
  if self.depth == 0 and self.dirty then self:Compact() end
  if not ok then error(e, 0) end
end

-- Beats --------------------------------------------------------------------------------------------------------
local Time = { deltaTime = 0, unscaledDeltaTime = 0, fixedDeltaTime = 0, frameCount = 0 }
Bindery.Time = Time
Bindery.UpdateBeat = Bindery.NewEvent("UpdateBeat")
Bindery.LateUpdateBeat = Bindery.NewEvent("LateUpdateBeat")
Bindery.FixedUpdateBeat = Bindery.NewEvent("FixedUpdateBeat")
UpdateBeat, LateUpdateBeat, FixedUpdateBeat = Bindery.UpdateBeat, Bindery.LateUpdateBeat, Bindery.FixedUpdateBeat

function Bindery.OnUpdate(dt, unscaledDt)
  Time.deltaTime, Time.unscaledDeltaTime = dt, unscaledDt
  Time.frameCount = Time.frameCount + 1
  UpdateBeat:Dispatch(dt, unscaledDt)
end

function Bindery.OnLateUpdate()
  LateUpdateBeat:Dispatch(Time.deltaTime)
end

function Bindery.OnFixedUpdate(fixedDt)
  Time.fixedDeltaTime = fixedDt
  FixedUpdateBeat:Dispatch(fixedDt)
end

-- Routines -------------------------------------------------------------------------------------------------------
-- coroutine.start(f, ...) runs f as a coroutine up to its first wait. Inside it, coroutine.wait(seconds),
-- coroutine.step() (next frame), coroutine.waitfixed() and coroutine.waitendofframe() park it on the component
-- given to LuaState.RegisterWaits. An error ends the routine and is logged with its traceback.

local function waits()
  local r = Bindery.Routine
  if r == nil or r.WaitFrame == nil then error("no component runs Lua routines (LuaState.RegisterWaits)", 3) end
  return r
end

local function current(name)
  local co = running()
  if co == nil then error("coroutine." .. name .. " must be called inside a routine started by coroutine.start", 3) end
  return co
end

function coroutine.start(f, ...)
  local co = create(f)
  local ok, e = resume(co, ...)
  if not ok then error(traceback(co, tostring(e)), 2) end
  return co
end

function coroutine.wait(seconds)
  local co = current("wait")
  waits().WaitSeconds(co, seconds)
  return yield()
end

function coroutine.step()
  local co = current("step")
  waits().WaitFrame(co)
  return yield()
end

function coroutine.waitfixed()
  local co = current("waitfixed")
  waits().WaitFixedStep(co)
  return yield()
end

function coroutine.waitendofframe()
  local co = current("waitendofframe")
  waits().WaitEndOfFrame(co)
  return yield()
end

-- Stops a routine: it is never resumed again.
function coroutine.stop(co)
  local r = Bindery.Routine
  if r and r.Stopped then r.Stopped[co] = true end
end

return Bindery
