-- Small helpers shared by the game's scripts.
local util = {}

-- Counts a call by name in a table of counters.
function util.count(counters, name)
  counters[name] = (counters[name] or 0) + 1
end

-- "a=1 b=2" from a list of names and a table, in the list's order.
function util.describe(names, values)
  local parts = {}
  for i, name in ipairs(names) do
    parts[i] = name .. "=" .. tostring(values[name])
  end
  return table.concat(parts, " ")
end

return util
