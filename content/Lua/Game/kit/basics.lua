-- The kit's first demo: buttons that show one child per state, a quantity stepper whose +/- repeat and speed up
-- while held (and a button that resets it on a long press), and a scroll list of buttons that still scrolls
-- when the drag starts on a button.
local basics = { count = 0, clicked = nil, starred = {} }

local Log = Engine.Log
local Text = Engine.UI.Text
local Button = Engine.UI.Button
local UIRect = Engine.UI.UIRect
local Image = Engine.UI.Image
local RepeatClick = RavoUI.RepeatClick
local UITable = Ravo.UITable
local Trigger = Engine.Events.EventTrigger
local Kind = Engine.Events.EventTriggerType
local EventUnits = RavoUnits.EventUnits
local Vector2 = System.Numerics.Vector2

local MAX, BAR_FULL = 999, 100 -- the bar is full at 100

-- The step of the n-th repeat of a held button: the longer it is held, the bigger the steps.
function basics.StepFor(n)
  if n <= 3 then return 1 elseif n <= 6 then return 2 elseif n <= 10 then return 5 end
  return 10
end

---@param parts Ravo.UITable
local function show(parts)
  parts:Find("count"):GetComponent(Text).text = tostring(basics.count)
  local fill = parts:Find("bar"):GetComponent(UIRect)
  local width = parts:Find("bar").Parent:GetComponent(UIRect).SizeDelta.X
  fill.SizeDelta = Vector2(width * math.min(basics.count, BAR_FULL) / BAR_FULL, 0)
end

---@param parts Ravo.UITable
---@param value integer
local function set(parts, value)
  value = math.max(0, math.min(MAX, value))
  if value == basics.count then return end
  basics.count = value
  show(parts)
  Log.Info("kit: count " .. value)
end

---@param parts Ravo.UITable
local function states(parts)
  local names = { "state1", "state2", "state3" }
  local buttons = {}
  for i, name in ipairs(names) do
    buttons[i] = parts:Find(name):GetComponent(Button)
    buttons[i].OnClick:AddListener(function()
      for j, b in ipairs(buttons) do b:E_SetState(j == i and "Selected" or "Normal") end
    end)
  end
  buttons[1]:E_SetState("Selected")
  parts:Find("locked"):GetComponent(Button):E_Interactable(false)
end

---@param parts Ravo.UITable
local function stepper(parts)
  for name, sign in pairs({ plus = 1, minus = -1 }) do
    local rc = parts:Find(name):GetComponent(RepeatClick)
    rc.OnRepeatClick:AddListener(function(_, n) set(parts, basics.count + sign * basics.StepFor(n)) end)
    -- Nothing to take away at 0, nothing to add at the top: the run stops stepping.
    rc.OnCanLoop = function() return (sign > 0 and basics.count < MAX) or (sign < 0 and basics.count > 0) end
  end
  local reset = parts:Find("reset"):GetComponent(RepeatClick)
  reset.OnClickDown:AddListener(function() set(parts, 0) end)
  show(parts)
end

-- A list button takes drags itself: a sideways swipe stars it, anything else goes on to the scroll view
-- behind it, which then gets the whole drag (and the button no click). What lies behind is found at the press,
-- while the pointer is still on this button.
---@param node Engine.Node
---@param parts Ravo.UITable
---@param status Engine.UI.Text
---@param name string
local function listButton(node, parts, status, name)
  local trigger = node:GetComponent(Trigger)
  local swiping, behind = false, nil
  trigger:AddEventTriggerEvent(Kind.InitializePotentialDrag, function(data)
    behind = EventUnits.ExecutePropagationEvent(Engine.Events.IInitializePotentialDragHandler, data, node)
  end)
  trigger:AddEventTriggerEvent(Kind.BeginDrag, function(data)
    ---@cast data Engine.Events.PointerEventData
    local d = data.Position - data.PressPosition
    swiping = math.abs(d.X) > math.abs(d.Y)
    if swiping then
      data.EligibleForClick = false
    elseif behind then
      EventUnits.ExecuteEvent(Engine.Events.IBeginDragHandler, data, behind)
      data.PointerDrag = behind
    end
  end)
  trigger:AddEventTriggerEvent(Kind.Drag, function() end)
  trigger:AddEventTriggerEvent(Kind.EndDrag, function()
    if not swiping then return end
    swiping = false
    basics.starred[name] = not basics.starred[name]
    parts:Find("star"):SetActive(basics.starred[name] == true)
    Log.Info("kit: starred " .. name .. " " .. tostring(basics.starred[name]))
  end)
  node:GetComponent(Button).OnClick:AddListener(function()
    basics.clicked = name
    status.text = "点击 Clicked: " .. name
    Log.Info("kit: clicked " .. name)
  end)
end

---@param parts Ravo.UITable
---@param rows integer
local function list(parts, rows)
  local content, template = parts:Find("content"), parts:Find("item")
  local status = parts:Find("status"):GetComponent(Text)
  for i = 1, rows do
    local node = Engine.Node.Instantiate(template, content, false)
    local name = "Item " .. i
    node.Name = name
    node:SetActive(true)
    -- Pink at the top to yellow at the bottom, so the list's position shows at a glance.
    local t = (i - 1) / (rows - 1)
    node:GetComponent(Image).Color = Engine.Color(0.98, 0.6 + 0.35 * t, 0.62 - 0.3 * t, 1)
    local item = node:GetComponent(UITable)
    item:Find("label"):GetComponent(Text).text = name
    listButton(node, item, status, name)
  end
end

---@param panel Engine.Node
---@param parts Ravo.UITable
function basics.Open(panel, parts)
  basics.parts = parts
  states(parts)
  stepper(parts)
  list(parts, 20)
end

return basics
