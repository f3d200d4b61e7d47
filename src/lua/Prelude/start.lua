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
