-- The binding's own prelude: runs once when a state is created, before any script.
-- Arguments: the error marker that host functions return first on failure, and the host's
-- own functions. Returns the helpers the host keeps in the registry.
local ERR, host = ...

local error, type, rawget, rawset, setmetatable, getmetatable, select, tostring, pairs =
      error, type, rawget, rawset, setmetatable, getmetatable, select, tostring, pairs
local traceback = debug.traceback
local getinfo = debug.getinfo

local helpers = {}

-- Host functions never raise Lua errors themselves (an error must not unwind through the host);
-- they return ERR and a message instead, and this wrapper raises the error at the caller's level.
local function wrap(f)
  return function(...)
    local r, e = f(...)
    if r == ERR then error(e, 2) end
    return r
  end
end
helpers.wrap = wrap

-- The same for host functions that return several values.
local function check(r, ...)
  if r == ERR then error((...), 2) end
  return r, ...
end
helpers.wrapmulti = function(f)
  return function(...) return check(f(...)) end
end

helpers.traceback = function(msg)
  if type(msg) ~= "string" then
    local mt = getmetatable(msg)
    if mt and mt.__tostring then msg = tostring(msg) else msg = tostring(msg) end
  end
  return traceback(msg, 2)
end

helpers.logerror = host.logerror

-- print goes to the host log (each value through tostring, separated by tabs).
_G.print = function(...)
  local n = select("#", ...)
  local parts = {}
  for i = 1, n do parts[i] = tostring((select(i, ...))) end
  host.log(table.concat(parts, "\t"))
end

-- True for nil and for host objects that are gone (a destroyed engine object tests as none).
_G.isnull = function(v)
  if v == nil then return true end
  if type(v) ~= "userdata" then return false end
  return host.isnull(v)
end

helpers.get = function(t, k) return t[k] end
helpers.set = function(t, k, v) t[k] = v end

-- Walks a dotted path from the globals; nil when a step is missing or not indexable.
helpers.getpath = function(path)
  local v = _G
  for part in string.gmatch(path, "[^%.]+") do
    local tv = type(v)
    if tv ~= "table" and tv ~= "userdata" then return nil end
    v = v[part]
    if v == nil then return nil end
  end
  return v
end

-- The table already at a dotted path (raw lookups only), or nil.
local function rawpath(path)
  local t = _G
  for part in string.gmatch(path, "[^%.]+") do
    if type(t) ~= "table" then return nil end
    t = rawget(t, part)
    if t == nil then return nil end
  end
  if type(t) == "table" then return t end
  return nil
end

local function setpath(path, value)
  local t = _G
  local last
  local parts = {}
  for part in string.gmatch(path, "[^%.]+") do parts[#parts + 1] = part end
  for i = 1, #parts - 1 do
    local n = rawget(t, parts[i])
    if n == nil then n = {}; rawset(t, parts[i], n) end
    t = n
  end
  rawset(t, parts[#parts], value)
  return parts[#parts]
end

-- Builds the script view of one host class.
-- d: name, type (host Type object), base (class table of the base or nil), methods, getters,
-- setters, statics, sgetters, ssetters, meta (metamethods), isvalue, instmeta (instance metatable
-- made by the host, to be filled), global (also publish the short name).
helpers.defclass = function(d)
  local methods, getters, setters = d.methods, d.getters, d.setters
  local sgetters, ssetters = d.sgetters, d.ssetters
  local base = d.base
  local name = d.name
  local cls = d.cls or rawpath(name) or {}
  for k, v in pairs(d.statics) do rawset(cls, k, v) end
  rawset(cls, "__type", d.type)
  rawset(cls, "__name", name)
  if base then
    local bi = rawget(base, "__inst")
    setmetatable(methods, { __index = bi.methods })
    setmetatable(getters, { __index = bi.getters })
    setmetatable(setters, { __index = bi.setters })
  end
  local inst = d.instmeta
  rawset(cls, "__inst", { methods = methods, getters = getters, setters = setters, meta = inst })
  inst.__index = function(self, k)
    local m = methods[k]
    if m ~= nil then return m end
    local g = getters[k]
    if g ~= nil then return g(self) end
    return nil
  end
  inst.__newindex = function(self, k, v)
    local s = setters[k]
    if s ~= nil then return s(self, v) end
    error("'" .. name .. "." .. tostring(k) .. "' does not exist or cannot be written", 2)
  end
  for k, v in pairs(d.meta) do inst[k] = v end
  if base then
    local bm = rawget(base, "__inst").meta
    for _, mm in ipairs({ "__add", "__sub", "__mul", "__div", "__unm", "__eq", "__lt", "__le", "__tostring", "__concat", "__len" }) do
      if inst[mm] == nil and bm[mm] ~= nil then inst[mm] = bm[mm] end
    end
  end
  inst.__name = name
  setmetatable(cls, {
    __index = function(t, k)
      local g = sgetters[k]
      if g ~= nil then return g() end
      if base ~= nil then return base[k] end
      return nil
    end,
    __newindex = function(t, k, v)
      local s = ssetters[k]
      if s ~= nil then return s(v) end
      rawset(t, k, v)
    end,
    __tostring = function() return name end,
  })
  local short = setpath(name, cls)
  if d.global and rawget(_G, short) == nil then rawset(_G, short, cls) end
  return cls
end

helpers.defenum = function(name, type_, values, global)
  local cls = {}
  for k, v in pairs(values) do rawset(cls, k, v) end
  rawset(cls, "__type", type_)
  rawset(cls, "__name", name)
  local short = setpath(name, cls)
  if global and rawget(_G, short) == nil then rawset(_G, short, cls) end
  return cls
end

-- Adds members to a class that is already defined (extension methods). An extension named like
-- a method the class already has (its own or inherited) is tried first and, when no overload of
-- the extension takes the arguments, the class's method is called: both sets of overloads stay
-- reachable under the one name.
local function overloads(ext, own, key)
  local tail = ":" .. key .. "'"
  return function(...)
    local r = { pcall(ext, ...) }
    if r[1] then return unpack(r, 2, table.maxn(r)) end
    local msg = r[2]
    if type(msg) == "string" and string.find(msg, "bad arguments to '", 1, true) and string.find(msg, tail, 1, true) then
      return own(...)
    end
    error(msg, 0)
  end
end

helpers.extend = function(cls, methods)
  local inst = rawget(cls, "__inst")
  for k, v in pairs(methods) do
    local own = inst.methods[k]
    if type(own) == "function" then
      rawset(inst.methods, k, overloads(v, own, k))
    else
      rawset(inst.methods, k, v)
    end
  end
end

helpers.isclass = function(v) return type(v) == "table" and rawget(v, "__type") ~= nil end

_G.typeof = function(v)
  if type(v) == "table" then return rawget(v, "__type") end
  if type(v) == "string" then return host.gettype(v) end
  return nil
end

---------------------------------------------------------------------------------------------
-- Sandbox: downloaded scripts get no native code loading, no process or file-system escape.
---------------------------------------------------------------------------------------------
local loaded = package.loaded
loaded.ffi = nil
_G.ffi = nil
for k in pairs(package.preload) do package.preload[k] = nil end
loaded["jit.util"] = nil
loaded["jit.profile"] = nil
package.loadlib = nil
-- Script-made finalizers could raise errors from inside any allocation of the host.
_G.newproxy = nil
package.cpath = ""
package.path = ""

local safe_os = {
  time = os.time, clock = os.clock, date = os.date, difftime = os.difftime,
}
os = safe_os
loaded.os = safe_os
local safe_io = { write = io.write }
io = safe_io
loaded.io = safe_io
local safe_debug = { traceback = traceback, getinfo = getinfo }
debug = safe_debug
loaded.debug = safe_debug

-- Only source text may be loaded from script code: precompiled chunks can break the VM.
local rawloadstring, rawload = loadstring, load
local function textonly(s)
  return type(s) ~= "string" or s:byte(1) ~= 27
end
_G.loadstring = function(s, name)
  if not textonly(s) then return nil, "binary chunks are not accepted" end
  return rawloadstring(s, name)
end
_G.load = function(f, name)
  if type(f) == "string" then return _G.loadstring(f, name) end
  local first = true
  return rawload(function()
    local piece = f()
    if first and piece ~= nil and piece ~= "" then
      first = false
      if not textonly(piece) then error("binary chunks are not accepted") end
    end
    return piece
  end, name)
end
package.loaders = { package.loaders[1] }

return helpers
