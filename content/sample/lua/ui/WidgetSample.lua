-- The interface widgets in the world: a panel with a single model turned by drag, the last chat line
-- with its icons and link, a number drum, a long-press button, a clamped scroll list, a minimap that
-- tilts, and an emote prop on the local player. Each line reports what the host read back.
WidgetSample = { go = nil, step = "open", t = 0 }

local function note(text) Debugger.Info(text) end

-- The panel's own module: the panel manager calls it when the panel wakes.
ModelViewPanel = {}
function ModelViewPanel.OnDestroy(obj) end
function ModelViewPanel.Awake(obj) WidgetSample.go = obj end

local function find(path, kind)
  local t = WidgetSample.go.Transform:Find(path)
  if t == nil then return nil end
  return kind and t.SceneObject:GetComponent(kind) or t.SceneObject
end

function WidgetSample.Start()
  PanelManager.GetSingleton():CreatePanel("Prefab/Gui/main/ModelViewPanel", 0, WindowsType.other, nil, false, nil)
  UpdateBeat:Add(WidgetSample.OnUpdate)
end

function WidgetSample.Show()
  local data = PanelManager.GetSingleton():FindPanelData("ModelViewPanel")
  local order = data and data.canvas and data.canvas.SortingOrder or 30
  local loader = find("Bg/NormalModel", "NormalModelLoader")
  loader:SetOrderInLayer(order + 1)
  loader:LoadModel("RoleModels/Npcs/10001/10001", 0)
  local player = find("Bg/PlayerModel", "PlayerModelLoader")
  player:SetOrderInLayer(order + 1)
  player:LoadModel(1, 1000150, 1000150, 1000150, 1000150, 1000150, 1000002, 7, 0, function()
    WidgetSample.playerLoaded = true
  end)
  WidgetSample.player = player
  local part = find("Bg/PartModel", "PlayerPartModelLoader")
  part:SetOrderInLayer(order + 1)
  part:LoadModel("RoleModels/Weapons/1000002/1000002", 0)
  note("UISample: ModelViewPanel shown")

  local chat = find("Bg/Chat", "ChatRichTextScript")
  chat.linkTextPrefab = find("Bg/LinkTemplate")
  chat:AddEmotionDateDic("emo_01", "Atlas/main/main", 24, 24)
  chat:AddEmotionDateDic("emo_02", "Atlas/main/main", 24, 24)
  chat.clickEvent = function(go, e) note("ChatSample: link " .. go.Name .. " clicked") end
  local msg = ChatStore and ChatStore.last
  if msg ~= nil then
    chat:SetRichText(msg.text, true, nil)
    note("ChatSample: " .. chat.iconList.Count .. " icons " .. chat.linkList.Count .. " link")
  else
    Debugger.Warning("ChatSample: no chat line came from the server")
  end

  local drum = find("Bg/Drum", "RepeatListView")
  drum:SetValue(7)
  note("UISample: drum " .. drum:GetValue())

  -- Sparks flying out of a small masked strip: the mask hands them its rectangle, the window clips to it.
  local mask = find("Bg/MaskedEffect", "UIMaskEffect")
  if mask ~= nil then
    mask:SetRootCanvas(WidgetSample.go.Transform)
    local a = mask.m_area
    note(string.format("UISample: effect clipped to x %.2f..%.2f, y %.2f..%.2f", a.x, a.z, a.y, a.w))
  else
    Debugger.Warning("UISample: no masked effect in the panel")
  end

  local hold = find("Bg/Hold", "LongButton")
  hold.OnClickEvent = function(go) note("UISample: long press on " .. go.Name) end

  local map = find("Bg/MiniMap", "MiniMapScript")
  map.mapSelfTrans = find("Bg/MiniMap/Self").Transform
  map.mapImgTrans = find("Bg/MiniMap/Map").Transform
  map:MiniMapInit(0, 0, 0, 4, 4)

  local hero = RoleManager.GetInstance().mainRole
  if hero ~= nil then
    local prop = hero.SceneObject:AddComponent("EmotionObject")
    prop.m_selfEntity = hero
    WidgetSample.prop = prop
    prop:LoadNormalModel("RoleModels/Monsters/20001/20001", "exp_rwpn", 0, 0, 0, 0, 0, 0)
  else
    Debugger.Warning("EmotionSample: no main role")
  end
end

function WidgetSample.OnUpdate(dt)
  local s = WidgetSample
  s.t = s.t + dt
  if s.step == "open" then
    if s.go == nil then
      local data = PanelManager.GetSingleton():FindPanelData("ModelViewPanel")
      s.go = data and data.PanelObject
    end
    if s.go == nil then return end
    s.step = "wait"
  elseif s.step == "wait" then
    -- The world fills first: the prop goes on the local player's hand.
    local hero = RoleManager.GetInstance().mainRole
    local ready = hero ~= nil and hero.charRes ~= nil and hero.charRes.IsLoaded
    if not ready and s.t < 15 then return end
    s.step = "shown"
    WidgetSample.Show()
  elseif s.step == "shown" then
    if s.playerLoaded and not s.auraAdded then
      s.auraAdded = true
      s.player:AddEffect(1, "Effect/Prefabs/EntityEffect/Other/2001", "exp_bottom")
      note("UISample: panel avatar " .. tostring(s.player.CPGo and s.player.CPGo.Name) .. " with its aura")
    end
    local prop = s.prop
    if prop == nil or not prop.modelLoadFinish then
      if s.t > 20 then s.step = "done" end
      return
    end
    if not s.propNoted then
      s.propNoted = true
      local main = prop.normalEntity and prop.normalEntity.MainTransform
      local parent = main and main.Parent
      note("EmotionSample: prop on " .. (parent and parent.SceneObject.Name or "nothing"))
    end
    if s.auraAdded or s.t > 30 then
      s.step = "done"
      UpdateBeat:Remove(WidgetSample.OnUpdate)
    end
  end
end

return WidgetSample
