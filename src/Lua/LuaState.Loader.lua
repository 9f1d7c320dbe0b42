-- The file loader in package.loaders, loadfile and dofile: scripts load through the host's loader.
local load, searcher = ...
table.insert(package.loaders, 2, searcher)
loadfile = function(name) return load(name) end
dofile = function(name)
  local f, e = load(name)
  if not f then error(e, 2) end
  return f()
end
