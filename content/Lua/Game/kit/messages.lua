-- The kit's chat window: a ChatMsgImp list with the other players' bubbles on the left and ours on the right,
-- each as tall as its wrapped text. "Send" adds one of ours at the bottom and scrolls to it; a reply follows.
local messages = { sent = 0 }

local Text = Engine.UI.Text
local UIRect = Engine.UI.UIRect
local Button = Engine.UI.Button
local ListView = RavoUI.ListView
local Vector2 = System.Numerics.Vector2
local Log = Engine.Log

local chat = require("kit.chat")

-- Message i, the same every run; about one in three is ours.
function messages.Message(i)
  local m = chat.Message(i)
  local mine = (i * 7) % 3 == 0
  return { mine = mine, name = mine and "我 me" or ("player" .. (i * 13) % 97), text = m.text }
end

---@param ui Ravo.UITable
local function fill(ui, d)
  ui:Find("name"):GetComponent(Text).text = d.name
  local body = ui:Find("body"):GetComponent(Text)
  body.text = d.text
  -- The row is as tall as the bubble's text wraps to, plus the name line and margins.
  local rect = ui.Node:GetComponent(UIRect)
  rect.SizeDelta = Vector2(rect.SizeDelta.X, math.ceil(body.PreferredHeight) + 44)
end

local function add(list, d)
  messages.data[#messages.data + 1] = d
  list:AppendData(d)
  list:ScrollToItemIndex(#messages.data - 1, 0)
  messages.count.text = "messages: " .. #messages.data
  Log.Info("kit: messages " .. #messages.data .. " " .. (d.mine and "right" or "left"))
end

---@param panel Engine.Node
---@param parts Ravo.UITable
function messages.Open(panel, parts)
  messages.parts = parts
  local list = parts:Find("list"):GetComponent(ListView)
  messages.list = list
  messages.count = parts:Find("count"):GetComponent(Text)
  messages.data = {}
  for i = 1, 60 do messages.data[i] = messages.Message(i) end
  -- Template 0 is the left bubble, 1 the right one.
  list:GetPrefabIndexByItemData(function(d) return d.mine and 1 or 0 end)
  list:OnItemDataChange(fill)
  list:OnItemDataChange2(fill)
  list:SetData(messages.data)
  list:ScrollToItemIndex(#messages.data - 1, 0)
  messages.count.text = "messages: " .. #messages.data

  parts:Find("send"):GetComponent(Button).OnClick:AddListener(function()
    messages.sent = messages.sent + 1
    local n = messages.sent
    add(list, { mine = true, name = "我 me", text = chat.Message(n * 5 + 3).text })
    coroutine.start(function()
      coroutine.wait(0.8)
      if Bindery.IsNull(list) then return end
      add(list, { mine = false, name = "player" .. (n * 31) % 97, text = chat.Message(n * 11 + 1).text })
    end)
  end)
end

return messages
