-- The kit's services demo: the clock of TimeManager (the Date header of the update server), a countdown through
-- Tools.GetRestTime on that clock, a hex <-> colour converter, a marker on a chosen character of a rich text
-- (Tools.GetPosAtText) and a URL box that fetches a text or a picture through Down.LoadManager.
local services = {}

local Log = Engine.Log
local Text = Engine.UI.Text
local Button = Engine.UI.Button
local Image = Engine.UI.Image
local RawImage = Engine.UI.RawImage
local InputField = Engine.UI.InputField
local Vector3 = System.Numerics.Vector3
local LoadManager = Down.LoadManager

services.richText = "<color=#FFCC66>热更新</color>完成: the <color=#88DDFF>server</color> says hi. "
  .. "这一行会自动换行, it wraps onto the next line\n第三行 third line"
services.countdown = 300 -- seconds to the target

---@param parts Ravo.UITable
---@param name string
---@return Engine.UI.Text
local function textOf(parts, name) return parts:Find(name):GetComponent(Text) end
---@param parts Ravo.UITable
---@param name string
---@param fn fun()
local function click(parts, name, fn) parts:Find(name):GetComponent(Button).OnClick:AddListener(fn) end

-- TimeManager counts seconds from 1970-01-01 00:00 local taken as UTC: subtracting the 1970 offset leaves the
-- local clock reading, which os.date("!...") prints as it is.
local offset1970 = -os.time({ year = 1970, month = 1, day = 1, hour = 0, min = 0, sec = 0 })
local function utcOffsetNow()
  local now = os.time()
  return os.difftime(now, os.time(os.date("!*t", now)))
end

---@param parts Ravo.UITable
local function clock(parts)
  local tm = TimeManager.Instance
  local seconds = tm:GetCurTmeSeconds()
  if seconds ~= services.lastServerSeconds then
    -- A new answer (the service starts on the device clock): Tools' clock takes the server's side, in
    -- milliseconds since 1970 UTC, and the countdown's target is set on it once.
    services.lastServerSeconds = seconds
    Tools.InitTime((seconds - offset1970 - utcOffsetNow()) * 1000)
    services.target = services.target or (os.time() + Tools.timespan + services.countdown) * 1000
  end
  textOf(parts, "clock").text = os.date("%Y-%m-%d %H:%M:%S", os.time() + Tools.timespan)
  textOf(parts, "clockInfo").text = string.format(
    "Date of %s: %s · server − device %d ms · asked every 20 s\n设备 device %s",
    services.dateUrl, os.date("!%H:%M:%S", seconds - offset1970), Tools.timeSpanMs, Tools.GetNowTime())
  if not services.target then
    textOf(parts, "rest").text = "等待服务器 waiting…"
    return
  end
  local rest = Tools.GetRestTime(services.target)
  textOf(parts, "rest").text = string.format("%02d:%02d  (%d s)", math.floor(rest / 60), rest % 60, rest)
end

---@param parts Ravo.UITable
---@param hex string
local function showColor(parts, hex)
  local ok, color = pcall(Tools.HexToColor, hex)
  local info = textOf(parts, "colorInfo")
  if not ok then
    info.text = Tools.SplitColor("不是 RRGGBBAA: " .. tostring(hex), LogColor.coral)
    return
  end
  parts:Find("swatch"):GetComponent(Image).Color = color
  info.text = string.format("HexToColor → Color(%.3f, %.3f, %.3f, %.3f)\nColorToHex → %s",
    color.r, color.g, color.b, color.a, Tools.ColorToHex(color))
end

---@param parts Ravo.UITable
local function colors(parts)
  local field = parts:Find("hex"):GetComponent(InputField)
  click(parts, "toColor", function() showColor(parts, field.Text) end)
  local presets = parts:Find("presets")
  for i = 0, presets.ChildCount - 1 do
    local swatch = presets:GetChild(i)
    swatch:GetComponent(Button).OnClick:AddListener(function()
      field.Text = "#" .. Tools.ColorToHex(swatch:GetComponent(Image).Color)
      showColor(parts, field.Text)
    end)
  end
  showColor(parts, field.Text)
end

-- The rich text's UTF-16 units (GetPosAtText counts those), and which of them are glyphs outside the tags.
local function units(s)
  local list, glyphs, inTag = {}, {}, false
  for ch in s:gmatch("[%z\1-\127\194-\244][\128-\191]*") do
    list[#list + 1] = ch
    if #ch == 4 then list[#list + 1] = "" end -- outside the BMP: a surrogate pair
    if ch == "<" then inTag = true end
    if not inTag and ch ~= " " and ch ~= "\n" then glyphs[#glyphs + 1] = #list - (#ch == 4 and 1 or 0) end
    if ch == ">" then inTag = false end
  end
  return list, glyphs
end

---@param parts Ravo.UITable
local function marker(parts)
  local text = parts:Find("rich"):GetChild(0):GetComponent(Text)
  local index = services.glyphs[services.at]
  local pos = Tools.GetPosAtText(services.canvas, text, index)
  parts:Find("marker").Position = pos
  textOf(parts, "charInfo").text = string.format("第 %d 个字符 char %d of %d: '%s'", services.at, index,
    Tools.CalculateCharCnt(services.richText), services.units[index])
end

---@param parts Ravo.UITable
local function richText(parts)
  local text = parts:Find("rich"):GetChild(0):GetComponent(Text)
  text.text = services.richText
  services.units, services.glyphs = units(services.richText)
  services.at = 1
  for i, index in ipairs(services.glyphs) do
    if services.units[index] == "w" then services.at = i break end -- "wraps": on the wrapped line
  end
  click(parts, "prev", function() services.at = math.max(1, services.at - 1) marker(parts) end)
  click(parts, "next", function() services.at = math.min(#services.glyphs, services.at + 1) marker(parts) end)
end

---@param parts Ravo.UITable
---@param url string
---@param after fun()|nil
local function fetchText(parts, url, after)
  local result = textOf(parts, "result")
  result.text = "…" .. url
  LoadManager.Instance:DownLoadUrl(url, function(ok, body)
    result.text = (ok and "✓ " or "✗ ") .. url .. "\n" .. string.sub(body, 1, 600)
    Log.Info("kit: text " .. url .. (ok and " ok, " .. #body .. " bytes" or " failed: " .. body))
    if after then after() end
  end)
end

---@param parts Ravo.UITable
---@param url string
local function fetchPicture(parts, url)
  local result = textOf(parts, "result")
  LoadManager.Instance:DownLoadUrlTexture(url, function(ok, texture)
    local picture = parts:Find("picture"):GetComponent(RawImage)
    picture.Texture = texture
    picture.Color = ok and Engine.Color(1, 1, 1, 1) or Engine.Color(1, 1, 1, 0)
    result.text = (ok and string.format("✓ %d×%d 图片 picture\n", texture.Width, texture.Height) or "✗ 不是图片 no picture\n")
      .. url .. "\n\n" .. result.text
    Log.Info("kit: picture " .. url .. (ok and " ok" or " failed"))
  end)
end

---@param parts Ravo.UITable
local function web(parts)
  local origin = TimeManager.ResolveDateUrl()
  if origin == "" then origin = "http://127.0.0.1:8780/" end
  services.textUrl, services.pictureUrl = origin .. "update_info.json", origin .. "demo/clock.png"
  local field = parts:Find("url"):GetComponent(InputField)
  field.Text = services.textUrl
  click(parts, "getText", function() fetchText(parts, field.Text) end)
  click(parts, "getPicture", function()
    -- The text address is no picture: the button then takes the demo's picture beside it.
    if not field.Text:lower():match("%.png$") and not field.Text:lower():match("%.jpe?g$") then field.Text = services.pictureUrl end
    fetchPicture(parts, field.Text)
  end)
  -- At open the picture follows the text: its line goes above the text's whichever download the network ends first.
  fetchText(parts, services.textUrl, function() fetchPicture(parts, services.pictureUrl) end)
end

---@param panel Engine.Node
---@param parts Ravo.UITable
function services.Open(panel, parts)
  services.parts = parts
  services.canvas = Engine.Node.FindActive("Canvas"):GetComponent(Engine.UI.Canvas)
  services.dateUrl = TimeManager.ResolveDateUrl()
  TimeManager.Instance:Init()
  services.lastServerSeconds = TimeManager.Instance:GetCurTmeSeconds()
  click(parts, "restart", function() services.target = (os.time() + Tools.timespan + services.countdown) * 1000 end)
  colors(parts)
  richText(parts)
  web(parts)
  coroutine.start(function()
    while not Bindery.IsNull(panel) do
      if panel.ActiveInHierarchy then
        clock(parts)
        marker(parts)
      end
      coroutine.wait(0.25)
    end
  end)
end

return services
