-- Bytecode is not verified: an upvalue index far past the end reads a wild pointer (SIGSEGV).
local t = { x = 1 }
local code = string.dump(function() return t.x end, true)
code = code:gsub("\45%z%z%z", "\45\0\0\16", 1)
return assert(load(code))()
