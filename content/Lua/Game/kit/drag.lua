-- The kit's drag demos: a row of heroes put in a new order by array drag (drop one on another to move it
-- there), a pad that tells the last swipe, and two map layers, the sky and the ground, that scroll together
-- whichever one is dragged.
local drag = { swipe = nil }

local Node = Engine.Node
local Text = Engine.UI.Text
local Image = Engine.UI.Image
local UITable = Ravo.UITable
local ScrollView = Engine.UI.ScrollView
local Log = Engine.Log

drag.HEROES = {
  { name = "A", label = "甲 A" }, { name = "B", label = "乙 B" }, { name = "C", label = "丙 C" },
  { name = "D", label = "丁 D" }, { name = "E", label = "戊 E" },
}
local ARROWS = { left = "← 左 left", right = "→ 右 right", up = "↑ 上 up", down = "↓ 下 down" }

-- The heroes' names in their order now, e.g. "A B C D E".
function drag.Order()
  local names = {}
  for i, h in ipairs(drag.order) do names[i] = h.name end
  return table.concat(names, " ")
end

local function index(hero)
  for i, h in ipairs(drag.order) do if h == hero then return i end end
end

-- A hero dropped on the hero node named `name` takes that hero's place; the ones between shift over.
function drag.Drop(hero, name)
  local target = drag.byNode[name]
  if not target or target == hero then
    Log.Info("kit: drag hero " .. hero.name .. " back")
    return
  end
  local to = index(target)
  table.remove(drag.order, index(hero))
  table.insert(drag.order, to, hero)
  for i, h in ipairs(drag.order) do h.node:SetSiblingIndex(i - 1) end
  drag.status.text = "顺序 order: " .. drag.Order()
  Log.Info("kit: drag order " .. drag.Order())
end

local function heroes(parts)
  local row, template, ghostTemplate = parts:Find("heroes"), parts:Find("hero"), parts:Find("ghost")
  drag.order, drag.byNode = {}, {}
  for i, d in ipairs(drag.HEROES) do
    local node = Node.Instantiate(template, row, false)
    node.Name = "Hero" .. d.name
    node:SetActive(true)
    local color = Engine.Color(0.55 + 0.08 * i, 0.85 - 0.07 * i, 0.6, 1)
    node:GetComponent(Image).Color = color
    node:GetChild(0):GetComponent(Text).text = d.label
    local hero = { name = d.name, node = node }
    local ad = node:GetComponent(UIArrayDrag)
    ad:InitArrayDrag(
      function()
        local ghost = Node.Instantiate(ghostTemplate, node, false)
        ghost:SetActive(true)
        ghost:GetComponent(Image).Color = color
        ghost:GetComponent(UITable):Find("label"):GetComponent(Text).text = d.label
        ad:setCloneObj(ghost)
      end,
      nil,
      function(name) drag.Drop(hero, name) end,
      nil, nil)
    drag.order[i] = hero
    drag.byNode[node.Name] = hero
  end
  drag.status.text = "顺序 order: " .. drag.Order()
end

local function pad(parts)
  local controller = parts:Find("pad"):GetComponent(DragController)
  local last = parts:Find("last"):GetComponent(Text)
  for _, dir in ipairs({ "left", "right", "up", "down" }) do
    controller[dir .. "Drag"]:AddListener(function()
      drag.swipe = dir
      last.text = ARROWS[dir]
      Log.Info("kit: drag swipe " .. dir)
    end)
  end
end

local function map(parts)
  local where = parts:Find("where"):GetComponent(Text)
  local ground = parts:Find("ground"):GetComponent(ScrollView)
  -- Either layer moves the other while dragged, so the ground's position is the map's.
  ground.OnValueChanged:AddListener(function(p) where.text = string.format("x %.2f", p.X) end)
  drag.sky, drag.ground = parts:Find("sky"):GetComponent(ScrollView), ground
end

---@param panel Engine.Node
---@param parts Ravo.UITable
function drag.Open(panel, parts)
  drag.status = parts:Find("status"):GetComponent(Text)
  heroes(parts)
  pad(parts)
  map(parts)
end

return drag
