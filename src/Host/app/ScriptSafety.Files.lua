-- Confines the Lua file functions to the storage folders (see ScriptSafety.ConfineFiles).
local check = Tool.ScriptPaths.Check
Tool.ScriptPaths = nil -- the scripts need no second way in
local type, tostring, error = type, tostring, error
local open, lines, input, output = io.open, io.lines, io.input, io.output
local remove, rename, loadfile0, dofile0 = os.remove, os.rename, loadfile, dofile
local EACCES = 13
local function gate(path, access, caller)
  local kind = type(path)
  if kind == "number" then path = tostring(path) elseif kind ~= "string" then return path end
  return check(path, access, caller)
end
io.open = function(path, mode)
  local writes = type(mode) == "string" and mode:find("[wa+]") ~= nil
  local full, why = gate(path, writes and "w" or "r", "io.open")
  if full == nil and why then return nil, why, EACCES end
  return open(full, mode)
end
io.lines = function(path, ...)
  if path == nil then return lines() end
  local full, why = gate(path, "r", "io.lines")
  if full == nil and why then error(why, 2) end
  return lines(full, ...)
end
local function stream(original, access, caller)
  return function(file)
    if type(file) ~= "string" and type(file) ~= "number" then return original(file) end
    local full, why = gate(file, access, caller)
    if full == nil then error(why, 2) end
    return original(full)
  end
end
io.input = stream(input, "r", "io.input")
io.output = stream(output, "w", "io.output")
os.remove = function(path)
  local full, why = gate(path, "d", "os.remove")
  if full == nil and why then return nil, why, EACCES end
  return remove(full)
end
os.rename = function(from, to)
  local source, why = gate(from, "d", "os.rename")
  if source == nil and why then return nil, why, EACCES end
  local target, why2 = gate(to, "w", "os.rename")
  if target == nil and why2 then return nil, why2, EACCES end
  return rename(source, target)
end
loadfile = function(name, ...)
  if name == nil then return loadfile0(name, ...) end
  local checked, why = gate(name, "s", "loadfile")
  if checked == nil and why then return nil, why end
  return loadfile0(checked, ...)
end
dofile = function(name, ...)
  if name == nil then return dofile0(name, ...) end
  local checked, why = gate(name, "s", "dofile")
  if checked == nil and why then error(why, 2) end
  return dofile0(checked, ...)
end
