-- The first line of the interface: a text under the preload root.
local welcome = {}

function welcome.Show(preloadRoot)
  local node = Engine.Node("Hello", preloadRoot)
  node.Layer = 5
  local rect = node:AddComponent(Engine.UI.UIRect)
  rect.SizeDelta = System.Numerics.Vector2(900, 80)
  local text = node:AddComponent(Engine.UI.Text)
  text.text = "Ravo 脚本已启动 · scripts are running"
  text.Color = Engine.Color(0.9, 0.93, 1, 1)
  text.FontSize = 36
  text.Alignment = Engine.UI.TextAnchor.MiddleCenter
  welcome.OfferIdleGame(preloadRoot)
  return node
end

-- A button that opens the idle battle game built into the host.
function welcome.OfferIdleGame(preloadRoot)
  local node = Engine.Node("PlayIdle", preloadRoot)
  node.Layer = 5
  local rect = node:AddComponent(Engine.UI.UIRect)
  rect.SizeDelta = System.Numerics.Vector2(320, 72)
  rect.AnchoredPosition = System.Numerics.Vector2(0, -110)
  local image = node:AddComponent(Engine.UI.Image)
  image.Color = Engine.Color(0.95, 0.45, 0.2, 1)
  local button = node:AddComponent(Engine.UI.Button)
  button.OnClick:AddListener(function() Engine.Scenes.Load("idle") end)
  local label = Engine.Node("Label", node)
  label.Layer = 5
  local lrect = label:AddComponent(Engine.UI.UIRect)
  lrect.SizeDelta = System.Numerics.Vector2(320, 72)
  local ltext = label:AddComponent(Engine.UI.Text)
  ltext.text = "挂机战斗 Play the idle game"
  ltext.FontSize = 26
  ltext.Color = Engine.Color(1, 1, 1, 1)
  ltext.Alignment = Engine.UI.TextAnchor.MiddleCenter
  ltext.RaycastTarget = false
  return node
end

return welcome
