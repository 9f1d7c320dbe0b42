-- The kit's bag: items in a scrolling bag of cells, equipment slots that take only their kind, and a bin.
-- Dropping an item on a cell or a slot holding another swaps the two; the bin deletes it. A quick move on an
-- item scrolls the bag; a held press drags. The drag kit finds the place under the pointer (slots refuse other
-- kinds by their group mask); this script keeps which item is where and moves them.
local bag = {}

local Node = Engine.Node
local Text = Engine.UI.Text
local Image = Engine.UI.Image
local UIRect = Engine.UI.UIRect
local UITable = Ravo.UITable
local Vector2 = System.Numerics.Vector2
local Flag = RavoDrag.DragFlag
local Log = Engine.Log

local CELLS = 30
-- Kinds are drag groups; each slot's mask in the scene takes one of them.
local KINDS = {
  weapon = { flag = Flag.Flag1, slot = "SlotWeapon", color = Engine.Color(0.95, 0.62, 0.45, 1) },
  armor = { flag = Flag.Flag2, slot = "SlotArmor", color = Engine.Color(0.55, 0.78, 0.98, 1) },
  ring = { flag = Flag.Flag3, slot = "SlotRing", color = Engine.Color(0.98, 0.88, 0.45, 1) },
}
bag.ITEMS = {
  { name = "Sword", label = "剑 Sword", kind = "weapon" },
  { name = "Shield", label = "盾 Shield", kind = "armor" },
  { name = "Ring", label = "戒 Ring", kind = "ring" },
  { name = "Axe", label = "斧 Axe", kind = "weapon" },
  { name = "Helmet", label = "盔 Helm", kind = "armor" },
  { name = "Charm", label = "坠 Charm", kind = "ring" },
  { name = "Bow", label = "弓 Bow", kind = "weapon" },
}

-- Which item is in each place, by place name; a place is a cell ("Cell1".."Cell30") or a slot.
bag.at = {}
bag.places = {}

local function say(s)
  bag.status.text = s
  Log.Info("kit: drag " .. s)
end

-- Puts an item's node into a place, filling it (below a slot's name).
local function put(item, placeName)
  local place = bag.places[placeName]
  bag.at[placeName] = item
  item.place = placeName
  item.node:SetParent(place, false)
  local rect = item.node:GetComponent(UIRect)
  rect.AnchorMin = Vector2(0, 0)
  rect.AnchorMax = Vector2(1, 1)
  local top = placeName:sub(1, 4) == "Cell" and 6 or 20
  rect.OffsetMin = Vector2(6, 6)
  rect.OffsetMax = Vector2(-6, -top)
end

-- Whether item may sit in the named place: cells take anything, a slot only its kind.
local function fits(item, placeName)
  if placeName:sub(1, 4) == "Cell" then return true end
  return KINDS[item.kind].slot == placeName
end

-- Where a drop of item on the node named `name` leaves things.
function bag.Drop(item, name)
  if name == "" or name == item.place or not bag.places[name] and name ~= "Bin" then
    say(item.name .. " back")
  elseif name == "Bin" then
    bag.at[item.place] = nil
    item.node:SetActive(false)
    Node.Destroy(item.node)
    bag.items[item.name] = nil
    say(item.name .. " binned")
  else
    local from, other = item.place, bag.at[name]
    if other and not fits(other, from) then
      -- The item there could not go back where this one came from.
      say(item.name .. " back, " .. other.name .. " does not fit " .. from)
      return
    end
    bag.at[from] = nil
    put(item, name)
    if other then
      put(other, from)
      say(item.name .. " to " .. name .. ", " .. other.name .. " to " .. from)
    else
      say(item.name .. " to " .. name)
    end
  end
end

local function makeItem(parts, d, cell)
  local node = Node.Instantiate(parts:Find("item"), nil, false)
  node.Name = d.name
  node:SetActive(true)
  node:GetComponent(Image).Color = KINDS[d.kind].color
  node:GetChild(0):GetComponent(Text).text = d.label
  local item = { name = d.name, kind = d.kind, node = node }
  local drag = node:GetComponent(UIArrayDrag)
  drag.m_group = KINDS[d.kind].flag
  drag:InitArrayDrag(
    function()
      -- A see-through copy of the item follows the pointer; the drag kit destroys it at the end.
      local ghost = Node.Instantiate(parts:Find("ghost"), node, false)
      ghost:SetActive(true)
      ghost:GetComponent(Image).Color = KINDS[d.kind].color
      ghost:GetComponent(UITable):Find("label"):GetComponent(Text).text = d.label
      drag:setCloneObj(ghost)
    end,
    function() bag.status.text = "拖动 dragging " .. d.name end,
    function(name) bag.Drop(item, name) end,
    function() say(d.name .. " clicked") end,
    nil)
  bag.items[d.name] = item
  put(item, cell)
end

---@param panel Engine.Node
---@param parts Ravo.UITable
function bag.Open(panel, parts)
  bag.status = parts:Find("status"):GetComponent(Text)
  bag.items = {}
  local content, template = parts:Find("content"), parts:Find("cell")
  for i = 1, CELLS do
    local cell = Node.Instantiate(template, content, false)
    cell.Name = "Cell" .. i
    cell:SetActive(true)
    bag.places[cell.Name] = cell
  end
  local slots = parts:Find("slots")
  for _, k in pairs(KINDS) do bag.places[k.slot] = slots:Find(k.slot) end
  for i, d in ipairs(bag.ITEMS) do makeItem(parts, d, "Cell" .. i) end
  bag.status.text = "按住再拖 Hold, then drag"
end

return bag
