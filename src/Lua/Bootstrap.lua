-- The bootstrap: the Lua half of the error protocol and of the class metatables (see Bootstrap.cs, which
-- appends the fixed-arity wrappers and "return M").
local MARK = ...
local error, type, rawget, rawequal, tostring, setmetatable, getmetatable = error, type, rawget, rawequal, tostring, setmetatable, getmetatable
local traceback, resume, status = debug.traceback, coroutine.resume, coroutine.status
local collectgarbage, gmatch = collectgarbage, string.gmatch
local next, pcall = next, pcall
local M = {}

-- C# functions return MARK, message on failure; the error is raised here, in Lua, at the caller's line (the
-- caller of the function that called fail). A message in a table already carries its place (a script error
-- that came back through C#) and is raised as it is.
local function fail(e)
  if type(e) == "table" then error(e[1], 0) end
  error(e, 3)
end
local function check(...)
  local r, e = ...
  if r == MARK then fail(e) end
  return ...
end
function M.wrapn(f) return function(...) return check(f(...)) end end
function M.wrap1(f) return function(...) local r, e = f(...) if r == MARK then fail(e) end return r end end
function M.wrap0(f) return function(...) local r, e = f(...) if r == MARK then fail(e) end end end

-- Message handler of every protected call made by the host: the error value and a traceback. A routine's
-- error already carries the traceback of its coroutine (see resume), the one that says where it failed.
local routineError = {}
function M.handler(e)
  if type(e) == "table" and rawequal(getmetatable(e), routineError) then return { e[1], e[2] } end
  return { e, traceback("", 2) }
end

-- Where a Lua function was defined, for messages about a callback that failed.
local getinfo = debug.getinfo
function M.where(f)
  local i = getinfo(f, "S")
  if i == nil or i.what == "C" then return nil end
  return i.short_src .. ":" .. i.linedefined
end

-- Instance metatable. getters, setters and the index fallbacks are raw C# functions checked inline so that an
-- error points at the script line that touched the member.
function M.instance(methods, getters, setters, indexget, indexset)
  local mt = {}
  mt.__index = function(self, k)
    local m = methods[k]
    if m ~= nil then return m end
    local g = getters[k]
    if g ~= nil then
      local r, e = g(self)
      if r == MARK then fail(e) end
      return r
    end
    local r, e = indexget(self, k)
    if r == MARK then fail(e) end
    return r
  end
  mt.__newindex = function(self, k, v)
    local s = setters[k]
    local r, e
    if s ~= nil then r, e = s(self, v) else r, e = indexset(self, k, v) end
    if r == MARK then fail(e) end
  end
  return mt
end

-- Class table: static members, constructor through New or a call of the table itself.
function M.class(cls, getters, setters, missing)
  local mt = {}
  mt.__index = function(t, k)
    local g = getters[k]
    local r, e
    if g ~= nil then r, e = g() else r, e = missing(t, k) end
    if r == MARK then fail(e) end
    return r
  end
  mt.__newindex = function(t, k, v)
    local s = setters[k]
    if s == nil then
      if getters[k] ~= nil then error("cannot set '" .. tostring(k) .. "': it is read-only", 2) end
      error("cannot set '" .. tostring(k) .. "': no static field or property of that name", 2)
    end
    local r, e = s(v)
    if r == MARK then fail(e) end
  end
  mt.__call = function(t, ...)
    local new = rawget(t, "New")
    if new == nil then error("no public constructor", 2) end
    return new(...)
  end
  return setmetatable(cls, mt)
end

-- Namespace table (Engine.UI): a name that is neither a class nor a namespace in it raises at the script's line,
-- naming the nearest names, instead of giving a nil that fails later and elsewhere.
function M.namespace(t, name, missing)
  return setmetatable(t, { __index = function(_, k)
    local r, e = missing(name, k, t)
    if r == MARK then fail(e) end
    return r
  end })
end

-- Enumeration values are cdata of one struct type, made by C# once per value and type: they compare equal to
-- their numbers (value == 2, 2 == value), order against numbers, print their names and answer :ToInt().
local ffi = require("ffi")
ffi.cdef("typedef struct { const double value_; const int32_t type_; const int32_t cookie_; } bindery_enum;")
local enumNames, enumMethods, enumTypes = {}, {}, {}
local Enum
local function enumNumber(x, other)
  if type(x) == "number" then return x end
  if ffi.istype(Enum, x) then return x.value_ end
  error("attempt to compare an enumeration with a " .. type(x), 3)
end
Enum = ffi.metatype("bindery_enum", {
  __eq = function(a, b)
    local ea, eb = ffi.istype(Enum, a), ffi.istype(Enum, b)
    if ea and eb then return a.type_ == b.type_ and a.value_ == b.value_ end
    if ea then return type(b) == "number" and a.value_ == b end
    return type(a) == "number" and b.value_ == a
  end,
  __lt = function(a, b) return enumNumber(a) < enumNumber(b) end,
  __le = function(a, b) return enumNumber(a) <= enumNumber(b) end,
  __tostring = function(e)
    local names = enumNames[e.type_]
    local n = names and names[e.value_]
    if n ~= nil then return n end
    local v = e.value_
    return v == math.floor(v) and string.format("%d", v) or tostring(v)
  end,
  -- Joined by name, as tostring prints it; a number or string on the other side joins as Lua joins it.
  __concat = function(a, b)
    if ffi.istype(Enum, a) then a = tostring(a) end
    if ffi.istype(Enum, b) then b = tostring(b) end
    return a .. b
  end,
  __index = function(e, k)
    local methods = enumMethods[e.type_]
    local m = methods and methods[k]
    if m == nil then error("'" .. tostring(k) .. "' is not a member of " .. tostring(enumTypes[e.type_]), 2) end
    return m
  end,
})
M.enumNames, M.enumMethods, M.enumTypes = enumNames, enumMethods, enumTypes

-- What host chunks loaded later (pb's decoder) build on, taken now: before any script can replace a global and
-- before the sandbox takes ffi and the registry away. Held by C# for the life of the state, which also keeps
-- the ffi module alive as long as cdata made through it (enumeration values) may exist.
M.lib = {
  ffi = ffi, registry = debug.getregistry(), debugsetmetatable = debug.setmetatable, tnew = require("table.new"),
  rawget = rawget, rawset = rawset, type = type, error = error, next = next, pcall = pcall, assert = assert,
  loadstring = loadstring, setmetatable = setmetatable,
}
function M.enum(typeId, value, cookie) return Enum(value, typeId, cookie) end

-- cjson cannot write cdata: an encode that fails on one writes a copy of the value with every enumeration value
-- (key or value) as its number. Values without enumerations pay one pcall; the caller's table is not touched.
local getmetatable_ = debug.getmetatable
local function plain(v, seen)
  if ffi.istype(Enum, v) then return v.value_ end
  if type(v) ~= "table" then return v end
  local done = seen[v]
  if done ~= nil then return done end -- a cycle stays a cycle, for cjson to refuse as before
  local copy = {}
  seen[v] = copy
  for k, x in next, v do copy[plain(k, seen)] = plain(x, seen) end
  return setmetatable(copy, getmetatable_(v))
end
local function needsPlain(e) return type(e) == "string" and e:find("serialise cdata", 1, true) ~= nil end
function M.cjson(module, safe)
  local encode = module.encode
  if type(encode) ~= "function" then return end
  if safe then
    module.encode = function(v)
      local r, e = encode(v)
      if r == nil and needsPlain(e) then return encode(plain(v, {})) end
      return r, e
    end
  else
    module.encode = function(v)
      local ok, r = pcall(encode, v)
      if ok then return r end
      if needsPlain(r) then return encode(plain(v, {})) end
      error(r, 0)
    end
  end
end

-- Global lookup by dotted name, honouring metatables; nil when any step is missing.
function M.lookup(name)
  local v = _G
  for part in gmatch(name, "[^%.]+") do -- not name:gmatch: scripts can change the string metatable
    if type(v) ~= "table" and type(v) ~= "userdata" then return nil end
    v = v[part]
    if v == nil then return nil end
  end
  return v
end

-- After the heap ceiling refused an allocation: collect, with the collector running even if a script stopped it.
function M.recover()
  collectgarbage("restart")
  collectgarbage("collect")
end

-- Resumes a coroutine parked by a wait function; an error ends it and reaches the host with its traceback.
local stopped = setmetatable({}, { __mode = "k" })
M.stopped = stopped
function M.resume(co)
  if stopped[co] or status(co) == "dead" then return end
  local ok, e = resume(co)
  if not ok then error(setmetatable({ tostring(e), traceback(co, "") }, routineError), 0) end
end
