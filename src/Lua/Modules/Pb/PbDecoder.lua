-- pb.decode's builder (see PbDecoder.cs): reads the tape C# wrote and makes the tables.
-- Called with the raw C# decode and constructor source functions (they return the marker and a message on
-- failure), the marker and the bootstrap's library table. The decode answers either with the finished table
-- (the path that runs hooks or fills a given table) or with the tape: entry count, tape address, arena
-- address, name table, input string.
local cdecode, csource, MARK, lib = ...
-- Everything from the bootstrap's untouched library: scripts may have replaced the globals by now, and the
-- sandbox has taken ffi and the registry from them.
local ffi, tnew, registry, setmeta = lib.ffi, lib.tnew, lib.registry, lib.debugsetmetatable
local rawget, rawset, type, error, next = lib.rawget, lib.rawset, lib.type, lib.error, lib.next
local loadstring, setmetatable, pcall, assert = lib.loadstring, lib.setmetatable, lib.pcall, lib.assert
local fstring = ffi.string
-- PbCodec.TapeEntry in C#, field for field (PbTapeLayoutTests checks offsets, widths and the size).
if not pcall(ffi.typeof, "pb_tape_entry") then
  ffi.cdef("typedef struct { int16_t spare, kind; int32_t key; union { double n; struct { int32_t off, len; } s; }; } pb_tape_entry;")
end
local Entries, Bytes = ffi.typeof("pb_tape_entry*"), ffi.typeof("const char*")

-- The current decode's input, arena and names; set for the build, cleared after it.
local input, text, names, source

local build, val

-- The record's metatable or copied defaults, as the header says.
local function finish(e, b, t)
  local h = e[b].s
  if h.off ~= 0 then setmeta(t, registry[h.off]) end
  if h.len ~= 0 then
    for k, v in next, registry[h.len] do
      if rawget(t, k) == nil then rawset(t, k, v) end
    end
  end
  return t
end

-- Readers of one field's slot by the kinds that field can hold: few branches, so that data whose fields come
-- and go makes few side traces.
local R = {}
function R.num(e, i) local x = e[i] if x.kind ~= 0 then return x.n end end
function R.int64(e, i)
  local x = e[i]
  local kind = x.kind
  if kind == 1 then return x.n elseif kind == 5 then return fstring(text + x.s.off, x.s.len) end
end
function R.bool(e, i) local kind = e[i].kind if kind ~= 0 then return kind == 2 end end
function R.str(e, i)
  local x = e[i]
  local kind = x.kind
  if kind == 4 then return fstring(input + x.s.off, x.s.len) elseif kind == 5 then return fstring(text + x.s.off, x.s.len) end
end
function R.enum(e, i)
  local x = e[i]
  local kind = x.kind
  if kind == 6 then return names[x.s.off] elseif kind == 1 then return x.n end
end
function R.rec(e, i)
  local x = e[i]
  if x.kind == 7 then
    local b = x.s.off
    return build[e[b].key](e, b)
  end
end

-- Constructors by builder id, made on first use. Ids change only when the schema does; the cache starts
-- over if stale ones pile up.
local made = 0
build = setmetatable({}, { __index = function(cache, id)
  local src, e = csource(id)
  if src == MARK then error(type(e) == "table" and e[1] or e, 0) end
  local f = assert(loadstring(src, "=[pb.decode " .. id .. "]"))(R, finish)
  made = made + 1
  if made > 4096 then
    for k in next, cache do cache[k] = nil end
    made = 1
  end
  cache[id] = f
  return f
end })

-- Any value: a list item, a map key or value.
val = function(e, i)
  local x = e[i]
  local kind = x.kind
  if kind == 1 then return x.n
  elseif kind == 4 then return fstring(input + x.s.off, x.s.len)
  elseif kind == 7 then
    local b = x.s.off
    return build[e[b].key](e, b)
  elseif kind == 6 then return names[x.s.off]
  elseif kind == 2 then return true
  elseif kind == 3 then return false
  elseif kind == 5 then return fstring(text + x.s.off, x.s.len)
  elseif kind == 8 then return R.list(e, i)
  elseif kind == 9 then return R.map(e, i)
  end
end

function R.list(e, i)
  local x = e[i]
  if x.kind == 8 then
    local n, j = x.s.len, x.s.off
    local l = tnew(n, 0)
    for k = 1, n do
      l[k] = val(e, j)
      j = e[j].key
    end
    return l
  end
end

R.val, R.tnew, R.rawset = val, tnew, rawset

-- A map field's default (decode_default_array) is an empty list.
function R.map(e, i)
  local x = e[i]
  local kind = x.kind
  if kind == 9 then
    local n, j = x.s.len, x.s.off
    local m = tnew(0, n)
    for _ = 1, n do
      rawset(m, val(e, j), val(e, j + 1))
      j = e[j].key
    end
    return m
  elseif kind == 8 then return tnew(0, 0) end
end

return function(name, data, into)
  local count, tape, arena, nt, src = cdecode(name, data, into)
  if count == MARK then
    if type(tape) == "table" then error(tape[1], 0) end -- a script error from a hook: it has its place
    error(tape, 2)
  end
  if type(count) ~= "number" then return count end
  -- ffi.cast, not a local copy: this function keeps the ffi module alive as long as its cdata exist
  local e = ffi.cast(Entries, tape)
  input, text, names, source = ffi.cast(Bytes, src), ffi.cast(Bytes, arena), nt, src
  local t = R.rec(e, 1)
  input, text, names, source = nil, nil, nil, nil
  e[0].key = 0
  return t
end
