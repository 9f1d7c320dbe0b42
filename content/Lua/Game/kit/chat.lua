-- The kit's chat list: 10,000 messages of different lengths in a virtualised list view. Only the rows in and
-- near the view exist; each is sized to its wrapped text when it is filled, and the list keeps the scroll
-- bar exact from the sizes it has seen. Buttons jump to message 5,000, insert a message at the top (the view
-- stays where it is) and remove the message at the top of the view.
local chat = { count = 10000, inserted = 0 }

local Text = Engine.UI.Text
local UIRect = Engine.UI.UIRect
local Button = Engine.UI.Button
local ListView = RavoUI.ListView
local Vector2 = System.Numerics.Vector2
local Log = Engine.Log

local WORDS = { "hello", "the boss is down", "who has the key?", "meet at the gate", "ok", "level 30 now",
  "打怪去", "加油", "need two more for the raid", "lol", "brb", "that drop was amazing", "组队吗", "thanks!" }

-- Message i, the same every run: a name and one to seventeen phrases.
function chat.Message(i, label)
  local n = (i * i * 7 + i * 3) % 17 + 1
  local parts = {}
  for k = 1, n do parts[k] = WORDS[(i * 31 + k * 17) % #WORDS + 1] end
  return { name = label or ("#" .. i .. "  player" .. (i * 13) % 97), text = table.concat(parts, ", ") }
end

---@param ui Ravo.UITable
local function fill(ui, data)
  ui:Find("name"):GetComponent(Text).text = data.name
  local body = ui:Find("body"):GetComponent(Text)
  body.text = data.text
  -- The row is as tall as its text wraps to, plus the name line and margins.
  local rect = ui.Node:GetComponent(UIRect)
  rect.SizeDelta = Vector2(rect.SizeDelta.X, math.ceil(body.PreferredHeight) + 44)
end

-- The message whose row covers the top edge of the view (half a unit below the edge: a row that ends exactly
-- there counts too in the lookup; a position past the last row gives 0).
---@param list RavoUI.ListView
local function topIndex(list)
  return (list:GetPlusItemIndexAndPosAtGivenPos(math.max(list.ContainerTrans.AnchoredPosition.Y, 0) + 0.5))
end

---@param panel Engine.Node
---@param parts Ravo.UITable
function chat.Open(panel, parts)
  chat.parts = parts
  local list = parts:Find("list"):GetComponent(ListView)
  chat.list = list
  local rows = {}
  for i = 1, chat.count do rows[i] = chat.Message(i) end
  list:OnItemDataChange(fill)
  list:SetData(rows)

  parts:Find("jump"):GetComponent(Button).OnClick:AddListener(function()
    list:MovePanelToItemIndex(4999, 0)
    Log.Info("kit: jumped to 5000")
  end)
  parts:Find("insert"):GetComponent(Button).OnClick:AddListener(function()
    chat.inserted = chat.inserted + 1
    list:InsertData(chat.Message(chat.inserted, "new " .. chat.inserted), 0)
  end)
  parts:Find("remove"):GetComponent(Button).OnClick:AddListener(function()
    local data = list.BaseImp:GetItemDataByIndex(topIndex(list))
    if data then list:RemoveData(data) end
  end)

  local label, last, lastY, settled = parts:Find("shown"):GetComponent(Text), nil, nil, nil
  UpdateBeat:Add(function()
    if Bindery.IsNull(list) then return end
    local s = "shown: " .. list.ShownItemCount .. " of " .. list.ItemTotalCount
    if s ~= last then
      label.text = s
      last = s
    end
    -- Once the list comes to rest somewhere new, say where (the window test reads it).
    local y = list.ContainerTrans.AnchoredPosition.Y
    if y == lastY then
      local top = topIndex(list)
      if top ~= settled then
        settled = top
        chat.top = top
        Log.Info("kit: chat at " .. top .. ", " .. s)
      end
    end
    lastY = y
  end)
end

return chat
