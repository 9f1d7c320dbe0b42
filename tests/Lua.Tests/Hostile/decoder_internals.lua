-- A loadstring of the script's own, in place before pb builds its decoder, to catch the decoder's finisher:
-- called with a forged tape entry it would set a registry table (ffi among them) as a metatable.
local real = loadstring
stolen = nil
loadstring = function(src, name)
  local chunk, e = real(src, name)
  if not chunk then return chunk, e end
  return function(R, finish)
    stolen = stolen or finish
    return chunk(R, finish)
  end
end
