-- The kit's list layouts: one data set shown by five list views, one at a time by its tab: a grid, pages that
-- turn on a flick, a gallery that fades cards away from the centre, a list that loads more when pulled past its
-- end and one that loads more when its last row is clicked. Clicks select; a button switches between single and
-- multiple selection, and the selection follows the data from tab to tab.
local layouts = { tabs = { "Grid", "Pages", "Gallery", "Pull", "Click" }, selected = {}, multi = false }

local Text = Engine.UI.Text
local Image = Engine.UI.Image
local UIRect = Engine.UI.UIRect
local Button = Engine.UI.Button
local ListView = RavoUI.ListView
local SelectEnum = RavoUI.SelectEnum
local LoadingTipStatus = RavoUI.LoadingTipStatus
local Vector2 = System.Numerics.Vector2
local Log = Engine.Log

local ON = Engine.Color(0.95, 0.55, 0.12, 1)
local TIPS = {
  Pull = { [0] = "上拉加载更多 Pull up for more", [1] = "松开加载 Release to load", [2] = "加载中… Loading…" },
  Click = { [0] = "点击加载更多 Click for more", [1] = "点击加载更多 Click for more", [2] = "加载中… Loading…" },
}
local MORE = 12 -- items a load adds

local function item(n)
  local t = (n % 24) / 23
  return { n = n, color = Engine.Color(0.2 + 0.3 * t, 0.3 + 0.2 * (1 - t), 0.75 - 0.35 * t, 1) }
end

-- The part of a cell, row or card that carries its colour (a gallery card's is its faded "obj").
---@param ui Ravo.UITable
local function face(ui)
  return (ui:Find("obj") or ui.Node):GetComponent(Image)
end

local function paint(ui, d, on)
  face(ui).Color = on and ON or d.color
end

-- The selection, in data order, as the status line and the log show it.
function layouts.Selection()
  local ns = {}
  for d in pairs(layouts.selected) do ns[#ns + 1] = d.n end
  table.sort(ns)
  return ns
end

local function report(reason)
  local ns = layouts.Selection()
  local s = #ns == 0 and "none" or table.concat(ns, ",", 1, math.min(#ns, 6)) .. (#ns > 6 and ",… (" .. #ns .. ")" or "")
  layouts.status.text = "selected: " .. s
  Log.Info("kit: layouts " .. layouts.current .. " " .. reason .. " [" .. table.concat(ns, ",") .. "]")
end

-- Shows the list of tab i with the whole data set and the selection carried over.
function layouts.Show(i)
  local name = layouts.tabs[i]
  for j, other in ipairs(layouts.tabs) do
    layouts.parts:Find("tab" .. other):GetComponent(Button):E_SetState(j == i and "Selected" or "Normal")
    layouts.lists[other].Node:SetActive(j == i)
  end
  layouts.current = name
  local list = layouts.lists[name]
  layouts.restoring = true
  list:SetData(layouts.data)
  for d in pairs(layouts.selected) do list:SelectData(d) end
  layouts.restoring = false
  report("shown " .. #layouts.data)
end

-- Loads the next items into every list's data set after a moment, as a server would; `list` shows them now.
---@param imp RavoUI.PullToLoadMoreImp|RavoUI.ClickAndLoadMoreImp
local function loadMore(list, imp)
  if layouts.loading then return end
  layouts.loading = true
  coroutine.start(function()
    coroutine.wait(0.6)
    local more = {}
    for k = 1, MORE do more[k] = item(#layouts.data + k) end
    for k = 1, MORE do layouts.data[#layouts.data + 1] = more[k] end
    imp:OnRequestLoadMoreDataList(function()
      layouts.loading = false
      report("loaded " .. #layouts.data)
    end)
    list:AppendMoreDataList(more)
  end)
end

---@param list RavoUI.ListView
local function wire(name, list)
  list:OnItemDataChange(function(ui, d)
    ui:Find("label"):GetComponent(Text).text = tostring(d.n)
    paint(ui, d, list:IsSelect(d))
  end)
  list:OnItemSelectChange(function(ui, d, on)
    if ui then paint(ui, d, on) end
    if on then
      -- In single mode the list drops the last choice when it is off screen without telling: so do we.
      if not layouts.multi then layouts.selected = {} end
      layouts.selected[d] = true
    else
      layouts.selected[d] = nil
    end
    if not layouts.restoring then report((on and "selected " or "unselected ") .. d.n) end
  end)
  -- Cells of grids and pages select only while a click is listened to.
  list:OnItemClick(function() end)
  if name == "Pull" or name == "Click" then
    local imp = list.BaseImp
    ---@cast imp RavoUI.PullToLoadMoreImp
    list:GetPrefabIndexByItemData(function(d) return d == nil and 1 or 0 end)
    list:OnItemDataChange2(function(ui, tip)
      local status = tip.mLoadingTipStatus:ToInt()
      ui:Find("label"):GetComponent(Text).text = TIPS[name][status]
      if name == "Pull" and status == LoadingTipStatus.WaitLoad:ToInt() then loadMore(list, imp) end
    end)
    if name == "Click" then
      list:OnItemClick2(function()
        if layouts.loading then return end
        imp:OnRequestLoadMoreDataList(nil) -- the tip says "loading" until the data comes
        loadMore(list, imp)
      end)
    end
  end
end

local function setMode(multi)
  layouts.multi = multi
  layouts.modeLabel.text = multi and "多选 Multi" or "单选 Single"
  layouts.selected = {}
  for _, name in ipairs(layouts.tabs) do
    local list = layouts.lists[name]
    list.SelectType = multi and SelectEnum.Multi or SelectEnum.Single
  end
  layouts.Show(layouts.index or 1)
end

---@param panel Engine.Node
---@param parts Ravo.UITable
function layouts.Open(panel, parts)
  layouts.parts = parts
  layouts.status = parts:Find("status"):GetComponent(Text)
  layouts.modeLabel = parts:Find("modeLabel"):GetComponent(Text)
  layouts.data = {}
  for n = 1, 30 do layouts.data[n] = item(n) end
  layouts.lists = {}
  -- A page is as wide as the view, so one page shows at a time at any screen size.
  local pageView = parts:Find("Pages"):GetComponent(UIRect).Rect
  local page = parts:Find("page"):GetComponent(UIRect)
  page.SizeDelta = Vector2(pageView.width - 12, page.SizeDelta.Y)
  for i, name in ipairs(layouts.tabs) do
    local list = parts:Find(name):GetComponent(ListView)
    layouts.lists[name] = list
    list.SelectType = SelectEnum.Single
    wire(name, list)
    parts:Find("tab" .. name):GetComponent(Button).OnClick:AddListener(function()
      layouts.index = i
      layouts.Show(i)
    end)
  end
  parts:Find("mode"):GetComponent(Button).OnClick:AddListener(function() setMode(not layouts.multi) end)
  layouts.index = 1
  layouts.Show(1)
end

return layouts
