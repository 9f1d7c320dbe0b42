-- The sample game's entry points. The host calls these functions; see README "Script entry points".
Startup = {}

local Log = Engine.Log
local util = require("common.util")     -- Lua/Framework
local welcome = require("game.welcome") -- Lua/Game
local screens = require("game.screens")
local gallery = require("kit.gallery")

local received = { methods = {} }
Startup.received = received -- tests and tools read what arrived

local function count(name)
  util.count(received.methods, name)
end

-- Once, right after this file ran.
function Startup.Run(preloadRoot, canvasRect, sceneName, flag)
  received.run = { preloadRoot = preloadRoot, canvas = canvasRect, scene = sceneName, flag = flag }
  Log.Info("Startup.Run: " .. util.describe({ "scene", "preload", "canvas", "flag" },
    { scene = sceneName, preload = preloadRoot and preloadRoot.Name, canvas = canvasRect ~= nil, flag = flag }))
  -- A line of text under the preload root: the scripts drive the interface from here on.
  screens.On("start", function()
    local root = Engine.Node.FindActive("PreLoadRoot")
    if root then welcome.Show(root) end
  end)
  screens.On("kit", gallery.Open)
  screens.Update()
  -- RAVO_GAME_SERVER=host:port connects to a game server (tools/DevServer) and says hello through its echo.
  local server = os.getenv("RAVO_GAME_SERVER")
  if server and server ~= "" then
    local host, port = server:match("^(.+):(%d+)$")
    if host then
      Ravo.SocketManager.Instance:Connect(host, tonumber(port), function(ok)
        Log.Info("game server " .. server .. (ok and " connected" or " not reachable"))
        -- Nothing may be sent before the server's greeting has set the connection key: wait a moment.
        if ok then
          coroutine.start(function()
            coroutine.wait(0.5)
            Ravo.SocketManager.Instance:OnSendMsg(2001, '{"hello":"ravo"}', 2)
          end)
        end
      end)
    end
  end
  -- The host brought the bar to 0.9 while the script bundles loaded; the game finishes it.
  if StartProgress then
    StartProgress.Instance:ShowProgressBar(1.0)
    StartProgress.Instance:FinishProgress()
  end
end

-- Every engine event: frames, fixed steps, late frames, pause, focus, quit, node clicks.
function Startup.CallMethod(method, value)
  count(method)
  if method == "Method.Update" then
    received.lastDelta = value
    screens.Update()
  elseif method == "Method.FixedUpdate" then
    received.lastFixed = value
  elseif method == "Method.LateUpdate" then
    received.lastLate = value
  else
    received.last = { method = method, value = value }
    Log.Info("Startup.CallMethod: " .. tostring(method) .. " " .. tostring(value))
  end
end

-- A channel SDK result: command number and JSON text. A login token is never written to the log.
function Startup.SDK(cmd, json)
  received.sdk = { cmd = cmd, json = json }
  local shown = tostring(json):gsub('"Token"%s*:%s*"[^"]*"', '"Token":"***"')
  Log.Info("Startup.SDK: " .. tostring(cmd) .. " " .. shown)
end

function Startup.Receive(cmd, payload)
  Log.Info("Startup.Receive: " .. tostring(cmd) .. " " .. payload)
end

function Startup.Connect()
  Log.Info("Startup.Connect: the connection was lost")
end

function Startup.EmojiClick(msg, id)
  Log.Info("Startup.EmojiClick: " .. tostring(msg) .. " " .. tostring(id))
end

function Startup.ClickPage(node)
  Log.Info("Startup.ClickPage: " .. tostring(node and node.Name))
end

function Startup.ClickUp(tipsType, itemId)
  Log.Info("Startup.ClickUp: " .. tostring(tipsType) .. " " .. tostring(itemId))
end

function Startup.MsgDispatch(msg)
  Log.Info("Startup.MsgDispatch: " .. tostring(msg))
end
