-- The kit's card strip: a horizontal list view that snaps the card nearest the centre line onto it once the
-- strip slows down, and names that card.
local cards = { nearest = nil }

local Text = Engine.UI.Text
local Image = Engine.UI.Image
local ListView = RavoUI.ListView

---@param panel Engine.Node
---@param parts Ravo.UITable
function cards.Open(panel, parts)
  local strip = parts:Find("strip"):GetComponent(ListView)
  local label = parts:Find("nearest"):GetComponent(Text)
  cards.strip = strip
  local data = {}
  for i = 1, 50 do
    local t = (i - 1) / 49
    data[i] = { n = i, color = Engine.Color(0.3 + 0.6 * t, 0.55, 0.95 - 0.6 * t, 1) }
  end
  strip:OnItemDataChange(function(ui, d)
    ui:Find("label"):GetComponent(Text).text = tostring(d.n)
    ui.Node:GetComponent(Image).Color = d.color
  end)
  strip.mOnSnapNearestChanged = function(_, item)
    cards.nearest = item.ItemIndex + 1
    label.text = "nearest: " .. cards.nearest
  end
  strip.mOnSnapItemFinished = function(_, item)
    Engine.Log.Info("kit: card " .. (item.ItemIndex + 1) .. " settled")
  end
  strip:SetData(data)
end

return cards
