-- The kit's quest log: a tree view whose chapters open into their quests. A click on a chapter opens or
-- closes it; a click on a quest picks it (one at a time, across chapters). While the log "loads" (a short
-- wait standing in for the server) a spinner turns over it and catches the pointer.
local quests = { loads = 0 }

local Text = Engine.UI.Text
local Image = Engine.UI.Image
local Button = Engine.UI.Button
local ListView = RavoUI.ListView
local TreeImp = RavoUI.TreeImp
local Log = Engine.Log

local PLACES = { "Ashen Vale", "Moon Harbour", "Iron Keep", "Willow Fen", "Sky Spire", "Ember Deep" }
local TASKS = { "Find the lost scout", "Light the beacons", "Gather 10 herbs", "Defeat the warden",
  "Escort the merchant", "Repair the bridge", "Decode the letter", "Slay the wyrm" }

-- Chapter tables hold their quests in their array part; the tree reads them from there.
function quests.Chapters(load)
  local chapters = {}
  for c = 1, #PLACES do
    local chapter = { title = "第" .. c .. "章 " .. PLACES[c] }
    local n = (c * 5 + load) % 4 + 2
    for q = 1, n do
      chapter[q] = { name = TASKS[(c * 3 + q + load) % #TASKS + 1], done = (c + q) % 3 == 0 }
    end
    chapters[c] = chapter
  end
  return chapters
end

local function done(chapter)
  local k = 0
  for _, q in ipairs(chapter) do if q.done then k = k + 1 end end
  return k
end

local function status(s)
  quests.parts:Find("status"):GetComponent(Text).text = s
end

-- A quest row's colour says whether it is the picked one.
local function paint(ui, quest, selected)
  if type(quest) ~= "table" then return end
  ui:Find("back"):GetComponent(Image).Color = selected and Engine.Color(0.75, 0.42, 0.12, 1) or Engine.Color(0.25, 0.28, 0.34, 1)
end

local function fillChapter(ui, index)
  local chapter = quests.chapters[index + 1]
  ui:Find("title"):GetComponent(Text).text = chapter.title
  ui:Find("mark"):GetComponent(Text).text = quests.tree:IsTreeItemExpand(index) and "−" or "+"
  ui:Find("count"):GetComponent(Text).text = done(chapter) .. "/" .. #chapter
end

local function fillQuest(ui, quest)
  ui:Find("name"):GetComponent(Text).text = quest.name
  ui:Find("state"):GetComponent(Text).text = quest.done and "完成" or ""
end

-- Shows the spinner, waits as a server would, then hands the new chapters to the tree.
function quests.Load()
  local parts = quests.parts
  quests.loads = quests.loads + 1
  quests.loading = true
  parts:Find("loading"):SetActive(true)
  status("载入中 Loading…")
  local load = quests.loads
  coroutine.start(function()
    coroutine.wait(1.2)
    if Bindery.IsNull(quests.list) or load ~= quests.loads then return end
    quests.chapters = quests.Chapters(load)
    quests.list:SetData(quests.chapters)
    parts:Find("loading"):SetActive(false)
    quests.loading = false
    status(#quests.chapters .. " 章 chapters, " .. quests.list.ItemTotalCount .. " rows")
    Log.Info("kit: quest log loaded, " .. quests.list.ItemTotalCount .. " rows")
  end)
end

function quests.Open(panel, parts)
  quests.parts = parts
  local list = parts:Find("log"):GetComponent(ListView)
  local tree = list.Node:GetComponent(TreeImp)
  quests.list, quests.tree = list, tree
  -- Chapter rows carry their position (a number), quest rows the quest table.
  list:GetPrefabIndexByItemData(function(data) return type(data) == "number" and 0 or 1 end)
  list:OnItemDataChange(fillChapter)
  list:OnItemDataChange2(fillQuest)
  list:OnItemSelectChange(paint)
  list:OnItemClick(function(ui, index)
    tree:ToggleItemExpand(index)
    local open = tree:IsTreeItemExpand(index)
    status((open and "打开 Opened: " or "合上 Closed: ") .. quests.chapters[index + 1].title)
    Log.Info("kit: chapter " .. (index + 1) .. (open and " opened, " or " closed, ") .. list.ItemTotalCount .. " rows")
  end)
  list:OnItemClick2(function(ui, quest)
    local picked = list:IsSelect(quest)
    status(picked and ("已选 Picked: " .. quest.name) or "未选 None picked")
    Log.Info("kit: quest " .. quest.name .. (picked and " picked" or " unpicked"))
  end)
  parts:Find("reload"):GetComponent(Button).OnClick:AddListener(quests.Load)
  quests.Load()
end

return quests
