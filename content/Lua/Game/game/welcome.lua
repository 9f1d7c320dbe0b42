-- The first line of the interface: a text under the preload root.
local welcome = {}

function welcome.Show(preloadRoot)
  local node = Engine.Node("Hello", preloadRoot)
  node.Layer = 5
  local rect = node:AddComponent(typeof(Engine.UI.UIRect))
  rect.SizeDelta = System.Numerics.Vector2(900, 80)
  local text = node:AddComponent(typeof(Engine.UI.Text))
  text.text = "Ravo 脚本已启动 · scripts are running"
  text.Color = Engine.Color(0.9, 0.93, 1, 1)
  text.FontSize = 36
  text.Alignment = Engine.UI.TextAnchor.MiddleCenter
  return node
end

return welcome
