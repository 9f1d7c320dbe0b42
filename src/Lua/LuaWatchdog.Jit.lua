-- jit.on while the watchdog guards the state (see LuaWatchdog.GuardJit).
local on, error = ...
return function(f, ...)
  if f == nil then error("jit.on: the JIT compiler stays off while the watchdog guards this state", 2) end
  return on(f, ...)
end
