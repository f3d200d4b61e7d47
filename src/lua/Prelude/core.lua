-- The binding's own prelude: runs once when a state is created, before any script.
-- Arguments: the error marker that host functions return first on failure, and the host's
-- own functions. Returns the helpers the host keeps in the registry.
local ERR, host = ...

local error, type, rawget, rawset, setmetatable, getmetatable, select, tostring, pairs, next =
      error, type, rawget, rawset, setmetatable, getmetatable, select, tostring, pairs, next
local find, sub, gsub = string.find, string.sub, string.gsub
local traceback = debug.traceback
local getinfo = debug.getinfo
local getregistry = debug.getregistry
local collectgarbage = collectgarbage

local helpers = {}

-- Host functions never raise Lua errors themselves (an error must not unwind through the host);
-- they return ERR and a message instead, and this wrapper raises the error at the caller's level.
-- A third value true marks a script error passing back out through the host: it already carries
-- its position and traceback and is raised unchanged.
local function wrap(f)
  return function(...)
    local r, e, passed = f(...)
    if r == ERR then error(e, passed and 0 or 2) end
    return r
  end
end
helpers.wrap = wrap

-- The same for host functions that return several values.
local function check(r, ...)
  if r == ERR then
    local e, passed = ...
    error(e, passed and 0 or 2)
  end
  return r, ...
end
helpers.wrapmulti = function(f)
  return function(...) return check(f(...)) end
end

-- The message handler of every call the host makes. The traceback is attached once, where the
-- error is first raised; an error that already carries one (it comes back out of a nested call)
-- passes unchanged, so a deep recursion through the host does not repeat it at every level.
local MAX_MESSAGE = 8192
local TRACE_MARK = "\nstack traceback:"
helpers.traceback = function(msg)
  if type(msg) ~= "string" then msg = tostring(msg) end
  if find(msg, TRACE_MARK, 1, true) then return msg end
  if #msg > MAX_MESSAGE then msg = sub(msg, 1, MAX_MESSAGE) .. "... (message cut at " .. MAX_MESSAGE .. " bytes)" end
  return traceback(msg, 2)
end

-- A full collection or a step, called by the host in protected mode: an error in a finalizer
-- ends up as the call's error, never as an unprotected one.
helpers.collect = collectgarbage

-- Metatables of the host's and the native modules' objects are the wall around their memory:
-- the ones named in the registry are protected (getmetatable gives false, setmetatable and
-- replacing a metamethod are refused). Called again after each native module opens.
helpers.protectmetas = function()
  for k, v in next, getregistry() do
    if type(k) == "string" and type(v) == "table" and k ~= "_LOADED" and k ~= "_PRELOAD"
       and rawget(v, "__metatable") == nil then
      rawset(v, "__metatable", false)
    end
  end
end

-- A preload entry for a native module opener that protects the module's metatables once it ran.
helpers.preloaded = function(opener)
  return function(...)
    local m = opener(...)
    helpers.protectmetas()
    return m
  end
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

-- What the host knows of each class table (its member tables and instance metatable); kept out
-- of the class table itself so that no script reaches an instance metatable through it.
local classinfo = setmetatable({}, { __mode = "k" })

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
    local bi = classinfo[base]
    setmetatable(methods, { __index = bi.methods })
    setmetatable(getters, { __index = bi.getters })
    setmetatable(setters, { __index = bi.setters })
  end
  local inst = d.instmeta
  classinfo[cls] = { methods = methods, getters = getters, setters = setters, meta = inst }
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
    local bm = classinfo[base].meta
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
    __metatable = false,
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
  local inst = classinfo[cls]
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
-- It answers whether any path exists.
package.searchpath = nil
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
-- getinfo answers what scripts ask it for (source, line, name, ...) but never hands out the
-- function of a frame: that could be a raw builtin the sandbox wraps.
local function safegetinfo(a, b, c)
  local thread, what, opts
  if type(a) == "thread" then thread, what, opts = a, b, c else what, opts = a, b end
  if opts == nil then opts = "lnSu" elseif type(opts) == "string" then opts = gsub(opts, "f", "") end
  if type(what) == "number" and thread == nil then what = what + 1 end
  local info
  if thread ~= nil then info = getinfo(thread, what, opts) else info = getinfo(what, opts) end
  if info ~= nil then info.func = nil end
  return info
end
local safe_debug = { traceback = traceback, getinfo = safegetinfo }
debug = safe_debug
loaded.debug = safe_debug

-- Only source text may be loaded from script code: precompiled chunks can break the VM. The
-- refusal is LuaJIT's own (mode "t"), for strings and for every piece of a reader; the host
-- loads files and bundles the same way.
local rawload = load
_G.loadstring = function(s, name)
  return rawload(s, name, "t")
end
_G.load = function(f, name, _, env)
  if env ~= nil then return rawload(f, name, "t", env) end
  return rawload(f, name, "t")
end
package.loaders = { package.loaders[1] }
helpers.protectmetas()

return helpers
