-- Which screen script belongs to which scene: when a scene becomes the active one (a load shows at the next
-- frame), the screen registered for its name is opened once.
local screens = { handlers = {} }

function screens.On(sceneName, open)
  screens.handlers[sceneName] = open
end

-- Called once a frame (and once at start): opens the screen of a newly active scene.
function screens.Update()
  local scene = Engine.Scenes.Active
  if scene == screens.current then return end
  screens.current = scene
  local open = screens.handlers[scene.Name]
  if open then open(scene) end
end

return screens
