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
  welcome.OfferKit(preloadRoot)
  return node
end

-- A button that opens the idle battle game built into the host.
function welcome.OfferIdleGame(preloadRoot)
  return welcome.SceneButton(preloadRoot, "PlayIdle", "挂机战斗 Play the idle game", "idle", -110, Engine.Color(0.95, 0.45, 0.2, 1))
end

-- A button that opens the widget kit's gallery.
function welcome.OfferKit(preloadRoot)
  return welcome.SceneButton(preloadRoot, "OpenKit", "组件库 Widget kit", "kit", -200, Engine.Color(0.3, 0.55, 0.95, 1))
end

function welcome.SceneButton(preloadRoot, name, caption, scene, y, color)
  local node = Engine.Node(name, preloadRoot)
  node.Layer = 5
  local rect = node:AddComponent(Engine.UI.UIRect)
  rect.SizeDelta = System.Numerics.Vector2(320, 72)
  rect.AnchoredPosition = System.Numerics.Vector2(0, y)
  local image = node:AddComponent(Engine.UI.Image)
  image.Color = color
  local button = node:AddComponent(Engine.UI.Button)
  button.OnClick:AddListener(function() Engine.Scenes.Load(scene) end)
  local label = Engine.Node("Label", node)
  label.Layer = 5
  local lrect = label:AddComponent(Engine.UI.UIRect)
  lrect.SizeDelta = System.Numerics.Vector2(320, 72)
  local ltext = label:AddComponent(Engine.UI.Text)
  ltext.text = caption
  ltext.FontSize = 26
  ltext.Color = Engine.Color(1, 1, 1, 1)
  ltext.Alignment = Engine.UI.TextAnchor.MiddleCenter
  ltext.RaycastTarget = false
  return node
end

return welcome
