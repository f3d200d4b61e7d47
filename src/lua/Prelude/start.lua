-- Start-up of the script side: beat tables and script routines.
-- Argument: the binding's helpers.
local helpers = ...
local xpcall, traceback, error, type, select, unpack = xpcall, debug.traceback, error, type, select, unpack
local logerror = helpers.logerror or print

---------------------------------------------------------------------------------------------
-- Beat tables. Protocol:
--   UpdateBeat:Add(func, self)     -- func(self, ...) when self is given, else func(...)
--   UpdateBeat:Remove(func, self)  -- removes the most recently added equal entry
--   each frame the host calls UpdateBeat(deltaTime, unscaledDeltaTime); LateUpdateBeat the same
--   after all updates; FixedUpdateBeat(fixedDeltaTime).
-- Entries are called in the order added, over the list as it stood when the beat began; an
-- entry that fails is logged with its traceback and the others still run.
---------------------------------------------------------------------------------------------
local Beat = {}
Beat.__index = Beat
Beat.__metatable = false

local function newbeat(name)
  return setmetatable({ name = name, list = {}, running = false, dirty = false }, Beat)
end

function Beat:Add(func, obj)
  if type(func) ~= "function" then error(self.name .. ":Add expects a function", 2) end
  local list = self.list
  list[#list + 1] = { func = func, obj = obj }
end

function Beat:Remove(func, obj)
  local list = self.list
  for i = #list, 1, -1 do
    local h = list[i]
    if not h.removed and h.func == func and h.obj == obj then
      h.removed = true
      if self.running then self.dirty = true else table.remove(list, i) end
      return true
    end
  end
  return false
end

function Beat:Clear()
  for _, h in ipairs(self.list) do h.removed = true end
  self.list = {}
end

function Beat:Count()
  local n = 0
  for _, h in ipairs(self.list) do if not h.removed then n = n + 1 end end
  return n
end

local function onerror(e) return traceback(tostring(e), 2) end

Beat.__call = function(self, ...)
  local list = self.list
  local n = #list
  local was = self.running
  self.running = true
  for i = 1, n do
    local h = list[i]
    if not h.removed then
      local ok, err
      if h.obj ~= nil then ok, err = xpcall(h.func, onerror, h.obj, ...) -- LuaJIT passes extra args
      else ok, err = xpcall(h.func, onerror, ...) end
      if not ok then logerror(self.name .. ": " .. tostring(err)) end
    end
  end
  self.running = was
  if self.dirty and not was then
    self.dirty = false
    local keep = {}
    for _, h in ipairs(self.list) do if not h.removed then keep[#keep + 1] = h end end
    self.list = keep
  end
end

UpdateBeat = newbeat("UpdateBeat")
LateUpdateBeat = newbeat("LateUpdateBeat")
FixedUpdateBeat = newbeat("FixedUpdateBeat")
helpers.newbeat = newbeat

---------------------------------------------------------------------------------------------
-- Script routines, run as frame-stepped routines of the host component:
--   coroutine.start(f, ...)          -- makes a coroutine and runs it at once until its first wait
--   coroutine.wait(seconds [, co])   -- resumes after that much scaled time
--   coroutine.step([co])             -- resumes next frame
--   coroutine.waitforframes(n [, co])-- resumes after n frames
--   coroutine.stop(co)               -- ends a waiting coroutine; it is never resumed again
-- A routine ends with the host component. An error inside one is logged with its traceback.
---------------------------------------------------------------------------------------------
local create, resume, yield, running, status = coroutine.create, coroutine.resume, coroutine.yield, coroutine.running, coroutine.status
local routine = helpers.routine

local function resumeco(co, ...)
  if status(co) ~= "suspended" then return end
  local ok, e = resume(co, ...)
  if not ok then logerror("coroutine error: " .. traceback(co, tostring(e))) end
end
helpers.resumeco = resumeco

function coroutine.start(f, ...)
  if type(f) ~= "function" then error("coroutine.start expects a function", 2) end
  local co = create(f)
  resumeco(co, ...)
  return co
end

local function current(co, what)
  co = co or running()
  if co == nil then error(what .. " must be called inside a coroutine", 3) end
  return co
end

function coroutine.wait(t, co, ...)
  co = current(co, "coroutine.wait")
  routine.wait(co, t or 0)
  if co == running() then return yield(...) end
end

function coroutine.step(t, co, ...)
  co = current(co, "coroutine.step")
  routine.frames(co, 1)
  if co == running() then return yield(...) end
end

function coroutine.waitforframes(n, co)
  co = current(co, "coroutine.waitforframes")
  routine.frames(co, n or 1)
  if co == running() then return yield() end
end

function coroutine.stop(co)
  if co ~= nil then routine.stop(co) end
end

helpers.callbeat = function(name, ...)
  local b = _G[name]
  if b ~= nil then b(...) end
end
