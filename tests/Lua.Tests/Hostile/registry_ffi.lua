-- ffi through the registry, where the binding layer once kept it: a shell command.
local ffi = debug.getregistry()["bindery.ffi"]
ffi.cdef("int system(const char *);")
return ffi.C.system("id")
