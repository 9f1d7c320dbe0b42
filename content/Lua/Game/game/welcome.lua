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
  return welcome.SceneButton(preloadRoot, "PlayIdle", "挂机战斗 Play the idle game", "idle", -110, Engine.Color(0.75, 0.3, 0.1, 1))
end

-- A button that opens the widget kit's gallery.
function welcome.OfferKit(preloadRoot)
  return welcome.SceneButton(preloadRoot, "OpenKit", "组件库 Widget kit", "kit", -200, Engine.Color(0.15, 0.35, 0.75, 1))
end

-- A menu button: the widgets' sliced button sprite (the scene's Canvas/Styles/Button holds it), tinted dark enough
-- for its white label, which keeps 24 units of padding on each side and fits on one line.
function welcome.SceneButton(preloadRoot, name, caption, scene, y, color)
  local node = Engine.Node(name, preloadRoot)
  node.Layer = 5
  local rect = node:AddComponent(Engine.UI.UIRect)
  rect.SizeDelta = System.Numerics.Vector2(420, 76)
  rect.AnchoredPosition = System.Numerics.Vector2(0, y)
  local image = node:AddComponent(Engine.UI.Image)
  local style = Engine.Node.FindActive("Canvas/Styles/Button")
  if style ~= nil then
    image.Sprite = style:GetComponent(Engine.UI.Image).Sprite
    image.Type = Engine.UI.ImageType.Sliced
  end
  image.Color = color
  local button = node:AddComponent(Engine.UI.Button)
  button.OnClick:AddListener(function() Engine.Scenes.Load(scene) end)
  local label = Engine.Node("Label", node)
  label.Layer = 5
  local lrect = label:AddComponent(Engine.UI.UIRect)
  lrect.AnchorMin = System.Numerics.Vector2(0, 0)
  lrect.AnchorMax = System.Numerics.Vector2(1, 1)
  lrect.SizeDelta = System.Numerics.Vector2(-48, -12)
  local ltext = label:AddComponent(Engine.UI.Text)
  ltext.text = caption
  ltext.FontSize = 26
  ltext.Color = Engine.Color(1, 1, 1, 1)
  ltext.Alignment = Engine.UI.TextAnchor.MiddleCenter
  ltext.RaycastTarget = false
  return node
end

return welcome
