-- The same bytecode handed to load a byte at a time through a reader function.
local code = string.dump(function() return 42 end)
local at = 0
local f, e = load(function()
  at = at + 1
  return code:sub(at, at) ~= "" and code:sub(at, at) or nil
end)
return assert(f, e)()
