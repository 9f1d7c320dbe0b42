-- The watchdog's raiser (see LuaWatchdog.InstallRaiser): the function its hook is given when a call runs
-- over its time.
local check, error, getinfo, internal, handler, resume = ...
return function()
  local msg = check()
  if not msg then return end
  local running = getinfo(2, "f")
  if running and (running.func == handler or running.func == resume) then return end
  -- Blame the nearest script line, not the binding layer's wrappers or a C function.
  local level = 2
  while true do
    local info = getinfo(level, "S")
    if info == nil then level = 2 break end
    if info.what ~= "C" and info.source ~= internal then break end
    level = level + 1
  end
  error(msg, level)
end
