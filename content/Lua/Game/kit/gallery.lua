-- The widget kit's gallery: one button per demo down the left, the chosen demo's panel on the right.
-- Each demo is a panel under Kit/DemoArea named after it, with a binding table of its parts, and a script
-- with Open(panel, parts) that runs the first time the demo is shown.
local gallery = {}

local Node = Engine.Node
local UITable = Ravo.UITable
local Text = Engine.UI.Text
local Button = Engine.UI.Button

-- Every demo, in the order the gallery lists them; later widgets add theirs here.
gallery.demos = {
  { panel = "Basics", title = "基础 Basics", script = "kit.basics" },
  { panel = "Services", title = "服务 Services", script = "kit.services" },
  { panel = "Chat", title = "聊天列表 Chat list", script = "kit.chat" },
  { panel = "Cards", title = "卡片条 Card strip", script = "kit.cards" },
  { panel = "Quests", title = "任务树 Quest tree", script = "kit.quests" },
  { panel = "Layouts", title = "列表布局 Layouts", script = "kit.layouts" },
  { panel = "Messages", title = "聊天窗口 Messages", script = "kit.messages" },
  { panel = "Bag", title = "背包 Bag & slots", script = "kit.bag" },
  { panel = "Drag", title = "拖动 Drag & swipe", script = "kit.drag" },
}

---@param parts Ravo.UITable
---@param name string
---@param s string
local function label(parts, name, s)
  parts:Find(name):GetComponent(Text).text = s
end

-- Builds the gallery under the kit's root node and shows the first demo.
function gallery.Open()
  local root = Node.FindActive("Canvas/Kit")
  if not root then
    Engine.Log.Error("kit: the scene has no Canvas/Kit")
    return
  end
  local kit = root:GetComponent(UITable)
  gallery.kit, gallery.buttons, gallery.opened = kit, {}, {}
  kit:Find("back"):GetComponent(Button).OnClick:AddListener(function() Engine.Scenes.Load("start") end)
  local list, template = kit:Find("demoList"), kit:Find("demoButton")
  for i, demo in ipairs(gallery.demos) do
    local node = Node.Instantiate(template, list, false)
    node.Name = demo.panel
    node:SetActive(true)
    local parts = node:GetComponent(UITable)
    label(parts, "normal", demo.title)
    label(parts, "selected", demo.title)
    local button = node:GetComponent(Button)
    button.OnClick:AddListener(function() gallery.Show(i) end)
    gallery.buttons[i] = button
  end
  gallery.Show(1)
end

-- Shows demo i and hides the others; a demo's script opens the first time it is shown.
function gallery.Show(i)
  local area = gallery.kit:Find("demoArea")
  for j, demo in ipairs(gallery.demos) do
    gallery.buttons[j]:E_SetState(j == i and "Selected" or "Normal")
    local panel = area:Find(demo.panel)
    if panel then panel:SetActive(j == i) end
  end
  local demo = gallery.demos[i]
  if not gallery.opened[i] then
    gallery.opened[i] = true
    local panel = area:Find(demo.panel)
    require(demo.script).Open(panel, panel:GetComponent(UITable))
  end
  gallery.current = demo.panel
  Engine.Log.Info("kit: showing demo " .. i .. " (" .. demo.panel .. ")")
end

return gallery
