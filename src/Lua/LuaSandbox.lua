-- The sandbox (see LuaSandbox.cs), run once on a state before any script; called with the error text of a
-- refused precompiled chunk.
local BYTECODE = ...
local error, type, ipairs, byte, find, gsub = error, type, ipairs, string.byte, string.find, string.gsub
local setmetatable, getmetatable = setmetatable, getmetatable
local rawload, rawloadstring, searchpath = load, loadstring, package.searchpath
local fulldebug, package, io = debug, package, io
local function refuse(name)
  return function() error(name .. " is not available to scripts in this build", 2) end
end
os.execute = refuse("os.execute")
io.popen = refuse("io.popen")
package.loadlib = refuse("package.loadlib")

-- Precompiled chunks. LuaJIT refuses bytecode behind a BOM or a #! line itself, so the first byte decides.
local function binary(s) return type(s) == "string" and byte(s, 1) == 27 end
loadstring = function(s, ...)
  if binary(s) then return nil, BYTECODE end
  return rawloadstring(s, ...)
end
load = function(chunk, ...)
  if type(chunk) ~= "function" then
    if binary(chunk) then return nil, BYTECODE end
    return rawload(chunk, ...)
  end
  -- A reader: its first piece starts the chunk (an empty one ends it).
  local first, refused = true, false
  local f, e = rawload(function()
    local piece = chunk()
    if first then
      first = false
      if binary(piece) then refused = true return nil end
    end
    return piece
  end, ...)
  if refused then return nil, BYTECODE end
  return f, e
end

-- LuaJIT's searchers are preload, Lua files, C libraries and C root libraries, in that order; the binding
-- layer adds its own after preload. The two C searchers go.
local loaders = package.loaders
local kept = {}
for i = 1, #loaders do
  if i < #loaders - 1 then kept[#kept + 1] = loaders[i] end
end
for i = #loaders, 1, -1 do loaders[i] = nil end
for i = 1, #kept do loaders[i] = kept[i] end
package.cpath = ""
-- The Lua file searcher loads with luaL_loadfile, which takes bytecode: read the file here instead, through
-- the io.open in place when it runs.
loaders[#loaders] = function(name)
  local path, missing = searchpath(name, package.path)
  if not path then return missing end
  local file, e = io.open(path, "rb")
  if not file then error("error loading module '" .. name .. "' from file '" .. path .. "':\n\t" .. e, 0) end
  local text, e = file:read("*a")
  file:close()
  if not text then e = e or "cannot read the file"
  elseif binary(text) then e = BYTECODE
  else text, e = rawloadstring(text, "@" .. path) end
  if not text or e then error("error loading module '" .. name .. "' from file '" .. path .. "':\n\t" .. e, 0) end
  return text
end

-- The binding layer's own copy of ffi (held from C#) is all that remains of it.
package.preload.ffi = refuse("ffi")
package.loaded.ffi = nil

-- No jit: jit.on() would compile code the watchdog's hook never interrupts. No script uses it.
jit = nil
for _, name in ipairs({ "jit", "jit.util", "jit.opt", "jit.profile" }) do
  package.loaded[name] = nil
  package.preload[name] = refuse(name)
end

-- debug keeps what scripts use to report errors; getinfo names no functions the script was not given,
-- and metatables are reached only on tables, as setmetatable and getmetatable do.
local getinfo = fulldebug.getinfo
local function nameless(what) return (gsub(what or "flnSu", "f", "")) end
local reduced = {
  traceback = fulldebug.traceback,
  getinfo = function(...)
    local target, what = ...
    local info
    if type(target) == "thread" then
      local _, level
      _, level, what = ...
      info = getinfo(target, level, nameless(what))
    else
      -- one more level for this wrapper (a tail call would take it off the stack)
      local at = (type(target) == "number" and target > 0) and target + 1 or target
      info = getinfo(at, nameless(what))
      -- a function the script passed in is its own
      if info and type(target) == "function" and (what == nil or find(what, "f", 1, true)) then
        info.func = target
      end
    end
    return info
  end,
  getmetatable = function(t)
    if type(t) ~= "table" then error("debug.getmetatable is available to scripts on tables only", 2) end
    return getmetatable(t)
  end,
  setmetatable = function(t, mt)
    if type(t) ~= "table" then error("debug.setmetatable is available to scripts on tables only", 2) end
    return setmetatable(t, mt)
  end,
}
for _, name in ipairs({ "getregistry", "getupvalue", "setupvalue", "upvalueid", "upvaluejoin", "sethook",
                        "gethook", "getlocal", "setlocal", "getfenv", "setfenv", "debug" }) do
  reduced[name] = refuse("debug." .. name)
end
debug = reduced
package.loaded.debug = reduced
